using System.Globalization;
using Workshop.Game.Flow;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Game.Ui;

/// <summary>
/// The strip over the HUD while a best run is watched: what it is ("Best run — 3 ★ 1,240")
/// and the way back. It takes no press of the recording's (those went to the level when the
/// run was played); the player's own press on "Back" is read by the watch itself.
/// </summary>
public sealed class BestRunBanner : Behaviour
{
    /// <summary>The banner's pattern ("{0}": the stars, "{1}": the points).</summary>
    public const string PatternKey = "PATTERN_BEST_RUN";
    public const string FallbackPattern = "Best run — {0} ★ {1}";

    [Content] internal SceneObject? Banner;
    [Content] internal Label? Caption;
    [Content] internal RectTransform? Back;

    [Resolved] readonly Campaign _campaign = null!;

    protected override void Awake()
    {
        var watch = _campaign.Watching;
        Banner?.SetActive(watch is not null);
        if (watch is null) return;
        watch.Back = Back;
        if (Caption is not null) Caption.Text = Text(Engine.Localisation, watch.Stars, watch.Points);
    }

    /// <summary>The banner's words in the selected language, the points grouped as that language writes numbers.</summary>
    public static string Text(Workshop.Platform.Localisation.LocalisationService localisation, int stars, float points)
    {
        ArgumentNullException.ThrowIfNull(localisation);
        return localisation.Format(PatternKey, FallbackPattern,
            stars.ToString(CultureInfo.InvariantCulture), MathF.Floor(points).ToString("N0", NumbersOf(localisation.Language)));
    }

    static CultureInfo NumbersOf(string? language)
    {
        if (string.IsNullOrEmpty(language)) return CultureInfo.InvariantCulture;
        try
        {
            return CultureInfo.GetCultureInfo(language);
        }
        catch (CultureNotFoundException)
        {
            // A language file named for no culture the system knows: plain grouping.
            return CultureInfo.InvariantCulture;
        }
    }
}
