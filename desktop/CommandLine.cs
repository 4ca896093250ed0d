/*
 * Turns the launch arguments into a LaunchOptions, or throws a CommandLineException whose message
 * names the option at fault. Parse walks the arguments once, checking each value as it is read,
 * and then checks the combinations that only make sense once all options are known. Scene numbers
 * and render switches are checked against SceneList and RenderSwitches, which also fill in the
 * help text. Nothing is loaded or started here: the script and settings files are only tested for
 * existence.
 */
using System.Globalization;
using Zorvak.Scenes;

namespace Zorvak.Desktop;

/// <summary>What the player, a test or a benchmark asked for on the command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// In the nullable fields null means the option was not given, which keeps "not asked for"
    /// apart from a real value such as scene 0 or seed 0.
    /// </summary>
    public string? ProfileDir;
    public int? Scene;
    public string? Language;
    public string? ScriptFile;
    public double? QuitAfter;
    public string? Screenshot;
    public bool Headless;
    /// <summary>
    /// Set by --timedemo and also by --timedemo-route. It also decides which seed ChooseSeed falls
    /// back on.
    /// </summary>
    public bool Timedemo;
    /// <summary>Render switch configurations the timedemo compares with the full game (empty: the bare baseline only).</summary>
    public List<string> Compare = new();
    /// <summary>Which fixed route the timedemo runs: the city drive or the garage view.</summary>
    public string TimedemoRoute = "city";
    public string? StateOut;
    /// <summary>
    /// Window size in pixels. Parse accepts widths from 160 to 16384 and heights from 120 to 16384.
    /// </summary>
    public int Width = 1280, Height = 720;
    public int? Quality;
    public string? SettingsFile;
    /// <summary>
    /// Raw KEY=VALUE texts in the order given. Repeated keys are all kept, so whoever applies them
    /// decides which one counts.
    /// </summary>
    public List<string> Overrides = new();
    public bool Help;
    /// <summary>The game's random seed; without one every launch draws its own (the timedemo keeps a fixed one).</summary>
    public int? Seed;

    /// <summary>The seed fixed for timedemo runs, so that their figures compare run to run.</summary>
    public const int TimedemoSeed = 20261223;

    /// <summary>The seed this run uses: the one asked for, the timedemo's, or a fresh one per launch.</summary>
    public int ChooseSeed() => Seed ?? (Timedemo ? TimedemoSeed : System.Random.Shared.Next());
}

/// <summary>A command line that cannot be run; the message says why.</summary>
public sealed class CommandLineException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// The placeholders are filled from the same lists that Parse checks against, so the help text
    /// follows when a scene or switch is added.
    /// </summary>
    public static string Usage => UsageTemplate.Replace("{scenes}", SceneList.Described).Replace("{switches}", RenderSwitches.NameList);

    /// <summary>
    /// A raw literal without interpolation: {scenes} and {switches} are plain text until Usage
    /// replaces them, and must be spelled the same in both places. The indentation of the closing
    /// quotes is stripped from every line.
    /// </summary>
    private const string UsageTemplate = """
        usage: zorvak [options]
          --profile DIR        folder where progress is saved
          --scene N            start in scene N ({scenes})
          --lang CODE          device language: en, ru or another two-letter code
          --script FILE        timed actions (see the README)
          --quit-after SEC     quit after SEC seconds of running (pauses count)
          --screenshot FILE    write a PNG of the last frame before quitting
          --headless           no window; steps the game at 1/60 s as fast as possible
          --timedemo           drive a fixed route, print frame-time figures, exit
          --ab A,B,...         with --timedemo: alternate these render switches with the full
                               game in blocks and print each one's median and change
                               ({switches}; join with + to combine)
          --timedemo-route R   the timedemo's route: city (default) or garage
          --state-out FILE     write the saved progress and main positions as JSON at exit
          --size WxH           window size in pixels (default 1280x720)
          --quality 1|3        renderer quality (1 low, 3 high)
          --settings FILE      a JSON object of game settings
          --set KEY=VALUE      override one game setting (repeatable)
          --seed N             the game's random seed (default: a new one each launch)
          --help               this text
        """;

    /// <summary>
    /// Options may come in any order. Where one that holds a single value is repeated, the last
    /// wins, while --ab and --set add to their lists. The first bad argument throws, so a caller
    /// gets either a fully checked result or none.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves the loop index past it. With "--scene
            // 2" at index 0 it returns "2" and leaves i at 1, so the loop goes on at 2. A
            // following text that starts with two dashes counts as a missing value, while a single
            // dash passes, which lets "--seed -5" through.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                // Help does not end the parsing, so a bad option after it still throws.
                case "--help": case "-h": o.Help = true; break;
                case "--profile": o.ProfileDir = NonEmpty(a, Value()); break;
                case "--scene":
                    {
                        var v = Value();
                        // NumberStyles.None takes digits only: "+1", "-1" and " 1" are all
                        // refused.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                            throw new CommandLineException($"--scene: '{v}' is not a scene number");
                        if (!SceneList.Contains(n)) throw new CommandLineException($"--scene: there is no scene {n} (scenes: {SceneList.Described})");
                        o.Scene = n;
                        break;
                    }
                case "--lang":
                    {
                        // Trimmed and lowered before the check, so " EN " is stored as "en". Only
                        // two or three ASCII letters pass, which refuses "en-US".
                        var v = Value().Trim().ToLowerInvariant();
                        if (v.Length is < 2 or > 3 || !v.All(char.IsAsciiLetterLower))
                            throw new CommandLineException($"--lang: '{v}' is not a language code (en, ru, ...)");
                        o.Language = v;
                        break;
                    }
                case "--script": o.ScriptFile = NonEmpty(a, Value()); break;
                case "--quit-after":
                    {
                        var v = Value();
                        // The invariant culture makes "2.5" mean the same on every computer, and
                        // an exponent such as "1e3" is accepted. The finite test is needed because
                        // the parser also accepts NaN and infinity, and NaN would slip past the
                        // test for negative numbers. Zero is allowed.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
                            throw new CommandLineException($"--quit-after: '{v}' is not a number of seconds");
                        o.QuitAfter = s;
                        break;
                    }
                case "--screenshot": o.Screenshot = NonEmpty(a, Value()); break;
                case "--headless": o.Headless = true; break;
                case "--timedemo": o.Timedemo = true; break;
                case "--ab":
                    {
                        // Empty items are dropped, so "a,,b" gives two entries. An item joined
                        // with + reaches RenderSwitches.Parse whole, since only commas split.
                        foreach (var c in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            if (RenderSwitches.Parse(c) is null)
                                throw new CommandLineException($"--ab: '{c}' is not a render switch ({RenderSwitches.NameList})");
                            // Duplicates are compared by spelling, and the first one keeps its
                            // place in the order.
                            if (!o.Compare.Contains(c)) o.Compare.Add(c);
                        }
                        // Catches a value made of commas alone, which splits into nothing.
                        if (o.Compare.Count == 0) throw new CommandLineException("--ab needs at least one render switch");
                        break;
                    }
                case "--timedemo-route":
                    {
                        string v = Value();
                        if (v is not ("city" or "garage")) throw new CommandLineException($"--timedemo-route: '{v}' is not city or garage");
                        // Naming a route implies the timedemo, so --timedemo need not be given as
                        // well, and the checks after the loop treat both spellings alike.
                        o.Timedemo = true;
                        o.TimedemoRoute = v;
                        break;
                    }
                case "--state-out": o.StateOut = NonEmpty(a, Value()); break;
                case "--size":
                    {
                        var v = Value();
                        // Either case of the letter separates the numbers. "1280x720" gives two
                        // parts, while "1280" gives one and "1x2x3" three, and both of those are
                        // refused.
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            || w < 160 || h < 120 || w > 16384 || h > 16384)
                            throw new CommandLineException($"--size: '{v}' is not WIDTHxHEIGHT (at least 160x120)");
                        o.Width = w; o.Height = h;
                        break;
                    }
                case "--quality":
                    {
                        var v = Value();
                        if (v is not ("1" or "3")) throw new CommandLineException($"--quality: '{v}' is not 1 (low) or 3 (high)");
                        // The test above leaves only "1" or "3", so subtracting the character '0'
                        // gives the number 1 or 3.
                        o.Quality = v[0] - '0';
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // A leading sign is allowed here, unlike for scenes and sizes, because any
                        // int can be a seed.
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                            throw new CommandLineException($"--seed: '{v}' is not a whole number");
                        o.Seed = seed;
                        break;
                    }
                case "--settings": o.SettingsFile = NonEmpty(a, Value()); break;
                case "--set":
                    {
                        var v = Value();
                        // Refuses both a missing equals sign (-1) and an empty key (0). An empty
                        // value, as in "key=", passes, and further equals signs stay in the text.
                        if (v.IndexOf('=') <= 0) throw new CommandLineException($"--set: '{v}' is not KEY=VALUE");
                        o.Overrides.Add(v);
                        break;
                    }
                default:
                    throw new CommandLineException($"unknown option '{a}' (see --help)");
            }
        }
        // These checks wait until the loop is done, so the order of the options does not matter:
        // "--ab" may come before the "--timedemo" it needs.
        if (o.Timedemo && o.Headless) throw new CommandLineException("--timedemo draws frames and cannot run with --headless");
        if (o.Compare.Count > 0 && !o.Timedemo) throw new CommandLineException("--ab compares timedemo frames; add --timedemo");
        if (o.Headless && o.Screenshot is not null) throw new CommandLineException("--screenshot needs a window; drop --headless");
        if (o.ScriptFile is not null && !File.Exists(o.ScriptFile)) throw new CommandLineException($"--script: no such file '{o.ScriptFile}'");
        if (o.SettingsFile is not null && !File.Exists(o.SettingsFile)) throw new CommandLineException($"--settings: no such file '{o.SettingsFile}'");
        return o;
    }

    /// <summary>
    /// An empty or blank argument, as an unset shell variable in quotes would give, is refused here
    /// instead of being taken for a path. A value that passes is returned as it came, untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new CommandLineException($"{option} needs a non-empty value") : v;
}
