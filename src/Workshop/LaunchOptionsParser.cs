/*
 * Turns the argument list into a checked LaunchOptions, or throws a LaunchOptionsException at the
 * first thing it cannot accept. Parse walks the list with one index, splits each argument into a
 * name and an optional inline value, and lets a switch fill in a new copy of the record. The
 * helpers that read values share that index by reference, because a value may be the next argument
 * and must then be stepped over. Rules between options wait until the whole list is read, so the
 * order on the command line does not matter. Nothing here opens a file or looks at the content.
 */
using System.Globalization;
using Workshop.Platform.Localisation;

namespace Workshop;

/// <summary>
/// Reads the command line. Values follow their option as the next argument or after '='
/// (<c>--level 3</c>, <c>--level=3</c>); a bad option or value is one clear line.
/// </summary>
public static class LaunchOptionsParser
{
    /// <summary>
    /// This text is kept by hand, apart from the switch in Parse, so a new or changed option has to
    /// be edited in both places.
    /// </summary>
    public const string Usage = """
        Prop Workshop

        usage: Workshop [options]

          --level N          skip the menus and start level N
                             (without it the game starts on the main menu)
          --data-dir DIR     where the preference store and the log live
                             (default: $XDG_DATA_HOME/prop-workshop/, else ~/.local/share/prop-workshop/)
          --lang CODE        language at start: any shipped language (es, en, fr, ...;
                             default: the saved choice, else the system locale)
          --quality low|medium|high|ultra
                             graphics preset for this run only (the saved choice is untouched)
          --seed N           fixed seed for every random source: the same run twice is identical
          --headless         no window, no sound device; fixed time step
          --frames N         stop after N frames
          --seconds S        stop after S seconds of game clock
          --autoplay [idle]  the built-in player bot plays through taps: with --level that
                             level, without it the campaign from the main menu (level select,
                             results, next level) until the last level; with 'idle' it only
                             closes the recipe overview and then taps nothing; with 'keys' or
                             'pad' it plays without the pointer, by key presses or an injected
                             gamepad
          --events FILE      one JSON line per game event
          --screenshot FILE  write a PNG of the last frame before exiting
          --monkey           seeded random taps, keys and resizes over every screen, checking
                             the game's rules each frame (60 s of game clock unless --seconds or
                             --frames; a fresh data directory unless --data-dir); on the first
                             broken rule it stops and writes the input as a replay
          --record FILE      write the input of the run as a replay
          --replay FILE      play a recorded run back frame for frame (seed, level, language
                             and saves come from the file; add --headless to replay a windowed
                             run without a window)
          --force-replay     replay a recording made on other content or by another version
                             of the game (with a warning: it may play differently)
          --soak N           the campaign bot plays N levels in a row and prints, per level,
                             what stays alive (objects, routines, timers, memory)
          --verbose          debug lines in the log too
          --version          print the version and exit
          --help, -h         this text

        exit codes: 0 normal end (also after SIGTERM, SIGHUP or SIGINT), 1 bad content, 2 bad options,
                    3 no display, 4 a rule broken (monkey, replay), 5 a soak that grows,
                    6 the display was lost in play (progress, recording and event log closed first)
                    7 a crash (a crash-<date>-<time>.txt report is written beside the log)

        """;

    /// <summary>
    /// An empty list gives the record's defaults. --help and --version only set a flag and reading
    /// goes on, so "--help --bogus" still fails on the second option.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            // The short form is rewritten before the duplicate check, so "-h --help" counts as the
            // same option given twice.
            var arg = args[i] == "-h" ? "--help" : args[i];
            // Values are consumed together with their option, so a bare word that arrives here
            // belongs to nothing. A lone "--" is refused as well.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new LaunchOptionsException($"unexpected argument '{arg}' (see --help)");
            string option = arg;
            string? inline = null;
            // Only the first '=' splits: "--events=a=b.txt" gives the option "--events" and the
            // value "a=b.txt". "--level=" gives an empty inline value, which is different from
            // null, the mark for no '=' at all.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0)
            {
                option = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // The name is compared without its value, so "--level 3 --level=4" is an error instead
            // of the later one winning.
            if (!seen.Add(option)) throw new LaunchOptionsException($"option {option} given twice");

            switch (option)
            {
                // Value may move i onto the argument it took. Only the number's form and lower
                // bound are checked here; whether such a level exists is decided in
                // GameWiring.AfterBoot, once the content is loaded.
                case "--level": o = o with { Level = Int(option, Value(args, ref i, option, inline), min: 0) }; break;
                case "--data-dir": o = o with { DataDirectory = Text(option, Value(args, ref i, option, inline)) }; break;
                case "--lang":
                    // Which codes exist is the content's to say; here only the shape of one.
                    var lang = Value(args, ref i, option, inline);
                    if (!LocalisationService.IsLanguageCode(lang))
                        throw new LaunchOptionsException($"--lang expects a language code such as es, en or fr, got '{lang}'");
                    o = o with { Language = lang };
                    break;
                case "--quality": o = o with { Quality = QualityLevel(Value(args, ref i, option, inline)) }; break;
                // The lowest int as minimum lets every int through. "--seed -5" works because
                // Value refuses only a next argument that starts with two dashes.
                case "--seed": o = o with { Seed = Int(option, Value(args, ref i, option, inline), min: int.MinValue) }; break;
                case "--headless": Flag(option, inline); o = o with { Headless = true }; break;
                case "--frames": o = o with { Frames = Int(option, Value(args, ref i, option, inline), min: 0) }; break;
                case "--seconds":
                    var text = Value(args, ref i, option, inline);
                    // The invariant culture reads "1.5" alike on every system, and exponents are
                    // accepted ("1e2" is 100). The finite test is needed for NaN, which would slip
                    // past s < 0 because that comparison is false for it.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
                        throw new LaunchOptionsException($"--seconds expects a number of seconds (0 or more), got '{text}'");
                    o = o with { Seconds = s };
                    break;
                case "--autoplay":
                    // The mode word is optional: take the next argument only when it is one.
                    string? mode = inline;
                    // Any following argument without two leading dashes is taken as the mode, so
                    // "--autoplay fast" fails in the switch below with the list of modes, not as
                    // an unexpected argument.
                    if (mode is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) mode = args[++i];
                    o = o with
                    {
                        Autoplay = mode switch
                        {
                            null => AutoplayMode.Play,
                            "idle" => AutoplayMode.Idle,
                            "keys" => AutoplayMode.Keys,
                            "pad" => AutoplayMode.Pad,
                            _ => throw new LaunchOptionsException($"--autoplay takes no value, 'idle', 'keys' or 'pad', got '{mode}'"),
                        },
                    };
                    break;
                case "--events": o = o with { EventsFile = Text(option, Value(args, ref i, option, inline)) }; break;
                case "--screenshot": o = o with { ScreenshotFile = Text(option, Value(args, ref i, option, inline)) }; break;
                case "--monkey": Flag(option, inline); o = o with { Monkey = true }; break;
                case "--record": o = o with { RecordFile = Text(option, Value(args, ref i, option, inline)) }; break;
                case "--replay": o = o with { ReplayFile = Text(option, Value(args, ref i, option, inline)) }; break;
                case "--force-replay": Flag(option, inline); o = o with { ForceReplay = true }; break;
                // Zero is refused here, unlike for --frames: a soak plays at least one level.
                case "--soak": o = o with { Soak = Int(option, Value(args, ref i, option, inline), min: 1) }; break;
                case "--help": Flag(option, inline); o = o with { Help = true }; break;
                case "--version": Flag(option, inline); o = o with { Version = true }; break;
                case "--verbose": Flag(option, inline); o = o with { Verbose = true }; break;
                default: throw new LaunchOptionsException($"unknown option '{option}' (see --help)");
            }
        }
        // Must follow the loop: an option that clashes may stand before or after the one it
        // clashes with.
        CheckCombinations(o);
        return o;
    }

    // Options that steer the whole run exclude each other, and a replay brings its own start.
    static void CheckCombinations(LaunchOptions o)
    {
        if (o.ReplayFile is not null)
        {
            // Names the first clash in this order, even if there are several. The tests are for
            // null, not zero, so "--seed 0" and "--level 0" count as given. Options not listed,
            // such as --headless or --quality, may accompany a replay.
            string? clash = o.Monkey ? "--monkey" : o.Autoplay != AutoplayMode.Off ? "--autoplay" : o.Soak is not null ? "--soak"
                : o.Level is not null ? "--level" : o.Seed is not null ? "--seed" : o.Language is not null ? "--lang"
                : o.DataDirectory is not null ? "--data-dir" : o.RecordFile is not null ? "--record" : null;
            if (clash is not null)
                throw new LaunchOptionsException($"--replay plays the recorded run as it was; {clash} cannot be given with it");
        }
        if (o.ForceReplay && o.ReplayFile is null) throw new LaunchOptionsException("--force-replay needs --replay FILE");
        if (o.Monkey && o.Autoplay != AutoplayMode.Off) throw new LaunchOptionsException("--monkey and --autoplay both give the input; choose one");
        if (o.Monkey && o.Soak is not null) throw new LaunchOptionsException("--monkey and --soak both give the input; choose one");
        if (o.Soak is not null && o.Autoplay != AutoplayMode.Off) throw new LaunchOptionsException("--soak plays with its own bot; --autoplay cannot be given with it");
        if (o.Soak is not null && o.Level is not null) throw new LaunchOptionsException("--soak plays the campaign from the main menu; --level cannot be given with it");
    }

    // The preset names as the options screen shows them, in any case: "--quality High" is what a player types too.
    static int QualityLevel(string text)
    {
        // The result is a position in Presets, found by name without regard to case, so reordering
        // that list changes the number stored in Quality. The names in the error text below are
        // written out separately.
        var presets = Workshop.Platform.Rendering.QualitySettings.Presets;
        for (int level = 0; level < presets.Count; level++)
            if (string.Equals(presets[level].Name, text, StringComparison.OrdinalIgnoreCase)) return level;
        throw new LaunchOptionsException($"--quality expects low, medium, high or ultra, got '{text}'");
    }

    static string Value(IReadOnlyList<string> args, ref int i, string option, string? inline)
    {
        // An inline value is returned even when empty; Int and Text then reject it with their own
        // messages.
        if (inline is not null) return inline;
        // "--events --verbose" is reported as a missing value instead of creating a file named
        // "--verbose". A value that really starts with two dashes can still be given after '='.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new LaunchOptionsException($"{option} needs a value (see --help)");
        // Leaves i on the value, so the loop's own increment lands on the next option: for
        // "--level 3 --headless", i goes from 0 to 1 here and then to 2.
        return args[++i];
    }

    static void Flag(string option, string? inline)
    {
        // Even "--headless=" is refused, since its inline value is empty but not null.
        if (inline is not null) throw new LaunchOptionsException($"{option} takes no value");
    }

    static int Int(string option, string text, int min)
    {
        // Only a leading sign and digits pass: no spaces, separators or decimals. A number too
        // large for an int, such as 3000000000, fails to parse and gets the same message. The
        // bound is left out of that message when the minimum is the lowest int, as it would tell
        // the player nothing.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new LaunchOptionsException(min == int.MinValue
                ? $"{option} expects a whole number, got '{text}'"
                : string.Create(CultureInfo.InvariantCulture, $"{option} expects a whole number ({min} or more), got '{text}'"));
        return n;
    }

    /// <summary>
    /// Blank text is refused, but anything else is returned as typed, without trimming. Whether a
    /// path can be used shows only when it is opened, as GameWiring does for --events.
    /// </summary>
    static string Text(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new LaunchOptionsException($"{option} needs a non-empty value") : text;
}
