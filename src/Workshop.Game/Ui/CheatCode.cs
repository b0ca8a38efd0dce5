using Workshop.Game.Flow;
using Workshop.Platform.Input;
using Workshop.Platform.Scene;

namespace Workshop.Game.Ui;

/// <summary>
/// The debug unlock: while W, O, R and K are all held, every level up to position 10 opens.
/// The value is written, not raised, so it also brings a higher unlock back to 10.
/// </summary>
public sealed class CheatCode : Behaviour
{
    /// <summary>The unlock level the combination writes.</summary>
    public const int UnlockedLevel = 10;

    static readonly Key[] Combination = [Key.W, Key.O, Key.R, Key.K];

    /// <summary>The letters held together for the unlock (stress tools hold them too).</summary>
    public static IReadOnlyList<Key> Keys => Combination;

    [Resolved] readonly Campaign _campaign = null!;

    protected override void Update()
    {
        var input = Engine.Input;
        for (int i = 0; i < Combination.Length; i++)
            if (!input.GetKey(Combination[i])) return;
        // Written once while the keys stay held: a write of the same value would still be
        // announced every frame (a "save" line in the event log each frame).
        var prefs = Engine.Preferences;
        bool unlocked = prefs.TryGetInt(SavedProgress.MaxLevelKey, out var stored) && stored == UnlockedLevel;
        if (!unlocked) prefs.SetInt(SavedProgress.MaxLevelKey, UnlockedLevel);
        _campaign.MaxLevel = UnlockedLevel;
        // A level select already open shows the new locks at once, not at its next opening.
        if (!unlocked) Engine.FindObjectOfType<LevelPageController>()?.RefreshLocks();
    }
}
