using System.Diagnostics;
using System.Globalization;

namespace Workshop.Platform.Audio.Synthesis;

/// <summary>
/// Renders every clip of a content folder to WAV files and prints one row of measurements
/// per clip, for whoever tunes the recipes: peak, loudness, offset, how it ends or loops.
/// </summary>
public static class ClipReport
{
    /// <summary>Returns the number of clips that fail a check (peak above <see cref="SoundRecipe.MaxPeak"/>, offset, a loud end or seam).</summary>
    public static int Run(string contentRoot, string? outputDirectory, TextWriter output)
    {
        var watch = Stopwatch.StartNew();
        var lib = AudioLibrary.Load(contentRoot);
        watch.Stop();
        if (outputDirectory is not null) Directory.CreateDirectory(outputDirectory);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rendered {lib.Count} clips in {watch.Elapsed.TotalMilliseconds:0} ms"));
        output.WriteLine("clip                      length   peak    rms     dc        end     seam  flags");
        int bad = 0;
        foreach (var name in lib.Names.OrderBy(n => n, StringComparer.Ordinal))
        {
            var clip = lib.Get(name)!;
            var st = ClipStats.Measure(clip);
            bool loops = clip.Seamless;
            var flags = new List<string>();
            if (st.Peak > SoundRecipe.MaxPeak) flags.Add("PEAK");
            if (MathF.Abs(st.DcOffset) > 0.01f) flags.Add("DC");
            if (!loops && st.EndLevel > 0.01f) flags.Add("END");
            if (loops && st.SeamJump > 1.2f) flags.Add("SEAM");
            if (flags.Count > 0) bad++;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-25} {st.Length,6:0.000}s {st.Peak,6:0.000} {st.Rms,6:0.000} {st.DcOffset,8:0.0000} {st.EndLevel,7:0.0000} {st.SeamJump,6:0.00}  {string.Join(' ', flags)}"));
            if (outputDirectory is not null)
                WavWriter.WriteFile(Path.Combine(outputDirectory, name.Replace('/', '_') + ".wav"), clip);
        }
        return bad;
    }
}
