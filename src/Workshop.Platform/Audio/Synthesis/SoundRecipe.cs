using Workshop.Platform.Content;

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// A sound effect described as data (content/Audio/*.json): voices mixed together, an
/// optional filter and echo over the mix, and the level of the loudest sample. Looping
/// recipes render exactly one period that joins its own start without a click.
/// </summary>
/// <remarks>
/// Top level: <c>voices</c> (required), <c>length</c> (seconds; required with <c>loop</c>),
/// <c>loop</c>, <c>peak</c> (0.8, at most 0.9), <c>filter</c>, <c>echo</c> {delay, feedback, mix},
/// <c>description</c>. A voice: <c>wave</c> (sine, square, saw, triangle, noise),
/// <c>frequency</c> (Hz or a note name), <c>frequencyEnd</c>, <c>sweepTime</c>, <c>sweep</c>
/// (exp, linear), <c>notes</c> with <c>step</c> and <c>glide</c> (an arpeggio), <c>start</c>,
/// <c>length</c> (seconds held), <c>volume</c>, <c>envelope</c> {attack, decay, sustain, release},
/// <c>duty</c>, <c>ratio</c>, <c>octave</c>, <c>detune</c> (cents), <c>vibrato</c> {rate, depth
/// in semitones, depthEnd}, <c>tremolo</c> {rate, depth}, <c>filter</c> {type: lowpass, highpass,
/// bandpass; frequency; frequencyEnd; q}, <c>repeat</c> with <c>every</c> and <c>repeatDecay</c>,
/// <c>seed</c>. Unknown fields are errors.
/// </remarks>
public sealed class SoundRecipe
{
    public const int SampleRate = VoiceRenderer.SampleRate;
    /// <summary>Rendered clips never come closer to full scale than this.</summary>
    public const float MaxPeak = 0.9f;
    /// <summary>Seconds a one-shot clip fades out over its last samples.</summary>
    public const float EndFade = 0.005f;

    static readonly string[] Fields = { "description", "voices", "length", "loop", "echo", "filter", "peak" };

    public required IReadOnlyList<VoiceSettings> Voices { get; init; }
    /// <summary>Clip length in seconds; one-shots default to the end of their last voice and echo.</summary>
    public float? Length { get; init; }
    public bool Loop { get; init; }
    public EchoSettings? Echo { get; init; }
    public FilterSettings? Filter { get; init; }
    /// <summary>The loudest sample after rendering.</summary>
    public float Peak { get; init; } = 0.8f;

    /// <summary>The clip of a recipe file; the content database's loader for "Audio/".</summary>
    public static AudioClip FromJson(string json, string assetName) => Parse(json, assetName).Render(assetName);

    public static SoundRecipe Parse(string json, string assetName)
    {
        using var doc = RecipeJson.Parse(json, assetName);
        var j = RecipeJson.Root(doc, assetName);
        j.OnlyFields(Fields);
        bool loop = j.Bool("loop", false);
        float? length = j.OptionalNumber("length", 0.01f, 120f);
        if (loop && length is null) throw j.Error("length", "is required for a looping sound (the loop's period in seconds)");
        var items = j.Items("voices", required: true);
        var voices = new VoiceSettings[items.Count];
        for (int i = 0; i < items.Count; i++)
            voices[i] = VoiceParser.Parse(items[i], loop ? VoiceContext.LoopRecipe : VoiceContext.Recipe, i);
        return new SoundRecipe
        {
            Voices = voices,
            Length = length,
            Loop = loop,
            Echo = VoiceParser.ParseEcho(j.Child("echo")),
            Filter = VoiceParser.ParseFilter(j.Child("filter")),
            Peak = j.Number("peak", 0.8f, 0.01f, MaxPeak),
        };
    }

    /// <summary>Seconds from the clip's start to the silent end of its last voice, echo included.</summary>
    public float NaturalLength()
    {
        float end = 0;
        foreach (var v in Voices)
            end = MathF.Max(end, v.Start + (v.Repeat - 1) * v.Every + v.Duration(v.Length ?? 0f));
        if (Echo is not null) end += Effects.EchoTail(Echo);
        return end;
    }

    public AudioClip Render(string assetName)
    {
        float seconds = Length ?? NaturalLength();
        var buf = new float[Math.Max(1, (int)MathF.Ceiling(seconds * SampleRate))];
        foreach (var v in Voices)
        {
            if (Loop && v.Length is null) VoiceRenderer.RenderContinuous(v, buf, 1f);
            else VoiceRenderer.Render(v, buf, 0, null, v.Length ?? 0f, 1f, wrap: Loop);
        }
        if (Filter is not null) Effects.Filter(buf, Filter, circular: Loop);
        if (Echo is not null) Effects.Echo(buf, Echo, circular: Loop);
        if (!Loop) Effects.FadeOut(buf, EndFade);
        if (Effects.Normalize(buf, Peak) <= 1e-6f)
            throw ContentException.At(assetName, null, "voices", "the recipe renders silence");
        return new AudioClip(assetName, buf, SampleRate) { Seamless = Loop };
    }
}
