namespace Workshop.Platform.Animation;

internal enum ConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    IsSet,
    Equals,
    Greater,
    Less,
}
