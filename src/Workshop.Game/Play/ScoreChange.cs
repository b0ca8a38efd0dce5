namespace Workshop.Game.Play;

/// <summary>One accepted score change: its kind ("Tube", "Paper", a recipe's kind…), what it added, and the totals after it.</summary>
public readonly record struct ScoreChange(string Kind, float Deliveries, float Points, float TotalDeliveries, float TotalPoints);
