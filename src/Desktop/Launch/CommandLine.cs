using System.Globalization;
using System.Reflection;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>What the command line asked for. Parsing never touches the window, the disk or the game.</summary>
public sealed class LaunchOptions
{
    public bool Help { get; set; }
    public bool Version { get; set; }
    public int? Scene { get; set; }
    public string? SceneFile { get; set; }
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    /// <summary>Seconds per frame; headless runs default to 1/60, windowed runs use the real frame time when unset.</summary>
    public float? FixedDt { get; set; }
    public long? Frames { get; set; }
    public int Seed { get; set; } = 1;
    /// <summary>Whether <c>--seed</c> was given: only then is the parental gate's question the same on every launch.</summary>
    public bool SeedGiven { get; set; }
    public bool Strict { get; set; }
    public bool Autoplay { get; set; }
    /// <summary>Writes the walkthrough's next move to standard output, in window pixels, for a player outside the game.</summary>
    public bool PrintMoves { get; set; }
    public int? UntilScene { get; set; }
    public string? ScreenshotDir { get; set; }
    public float? ScreenshotEvery { get; set; }
    public bool CheckScenes { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
    /// <summary>A development run: the developer overlays (F2, F3) answer their keys.</summary>
    public bool Dev { get; set; }
    /// <summary>The assets folder; found next to the program or above the working folder when unset (tests set it).</summary>
    public string? AssetsRoot { get; set; }
    /// <summary>Settings given as <c>--set key=value</c>, applied over the file and the environment.</summary>
    public List<(string Key, string Value)> Overrides { get; } = [];
    /// <summary>What the built-in player chooses where a child may choose, given as <c>--choose name=value</c>.</summary>
    public List<(string Name, string Value)> Choices { get; } = [];
}

/// <summary>A command line that cannot be run as given; the message says what to change.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    public const string HelpText = HelpForGrownUps.Text + """
        Usage: tinkerphone [options]

          --help                   show this text and exit
          --version                print the game's version and exit
          --scene N                start at scene index N (0 is the menu)
          --scene-file PATH        start on a scene file of your own (a designer's or a test's)
          --data-dir DIR           keep the store, the settings and the caches under DIR
          --headless               no window and no audio device; frames run as fast as possible
          --fixed-dt SECONDS       seconds per frame (default 1/60 headless; in a window: real time)
          --frames N               stop after N frames
          --seed N                 seed of the game's randomness (default 1; given, it also fixes
                                   the parental gate's questions, which otherwise change per launch)
          --strict                 a missing object or an unanswered message ends the run (exit 4)
          --autoplay               the built-in player plays the game
          --print-moves            write the next move to standard output whenever it changes, as
                                   "move tap X Y" or "move drag X1 Y1 X2 Y2" in window pixels
                                   (needs the window), for a player driving the game from outside
          --choose NAME=VALUE      what the built-in player picks where a child or a grown-up may
                                   choose (consent=yes or no on the first-launch panel, colour=1..4
                                   in the colour stage, rate=yes or no in the rate box, ending=home
                                   or replay)
          --until-scene M          exit 0 the first time scene M loads after the start (exit 3 if
                                   --frames runs out first)
          --screenshot-dir DIR     write PNG screenshots to DIR (needs the window)
          --screenshot-every SECS  seconds between screenshots (default 1, with --screenshot-dir)
          --check-scenes           check every scene file and exit 0, or 1 with one line per problem
          --log-level LEVEL        debug, info, warning, error or off (default info); to standard error
          --dev                    a development run: F3 shows frame statistics, F2 outlines colliders
                                   and names objects (off for players)
          --set KEY=VALUE          override one setting (the settings file's key, e.g. musicVolume=0.5
                                   or game.packageName=com.example.app)

        Exit codes: 0 done, 1 scene problems found, 2 bad command line or start-up failure,
                    3 --frames ran out before --until-scene, 4 strict mode failure,
                    5 another copy of the game is already playing on the same data folder (in a
                      window, that copy's window is brought to the front first),
                    6 the display went away while playing (the settings and the store are saved);
                    128 + N ended by signal N, after saving (143 SIGTERM, 130 SIGINT, 129 SIGHUP).
        """;

    /// <summary>The build's version (Directory.Build.props), as <c>--version</c> prints it.</summary>
    public static string Version { get; } =
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--scene": o.Scene = NonNegativeInt(arg, Value()); break;
                case "--scene-file": o.SceneFile = PathValue(arg, Value()); break;
                case "--data-dir": o.DataDir = PathValue(arg, Value()); break;
                case "--headless": o.Headless = true; break;
                case "--fixed-dt": o.FixedDt = PositiveFloat(arg, Value(), max: 1f); break;
                case "--frames": o.Frames = NonNegativeLong(arg, Value()); break;
                case "--seed": o.Seed = Int(arg, Value()); o.SeedGiven = true; break;
                case "--strict": o.Strict = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--print-moves": o.PrintMoves = true; break;
                case "--until-scene": o.UntilScene = NonNegativeInt(arg, Value()); break;
                case "--screenshot-dir": o.ScreenshotDir = PathValue(arg, Value()); break;
                case "--screenshot-every": o.ScreenshotEvery = PositiveFloat(arg, Value(), max: float.MaxValue); break;
                case "--check-scenes": o.CheckScenes = true; break;
                case "--log-level": o.LogLevel = Level(Value()); break;
                case "--dev": o.Dev = true; break;
                case "--set": o.Overrides.Add(Pair(arg, Value())); break;
                case "--choose": o.Choices.Add(Pair(arg, Value())); break;
                default: throw new UsageException($"unknown option \"{arg}\"");
            }
        }
        if (o.Choices.Count > 0 && !o.Autoplay) throw new UsageException("--choose needs --autoplay");
        if (o.Scene != null && o.SceneFile != null) throw new UsageException("--scene and --scene-file cannot be used together");
        if (o.ScreenshotEvery != null && o.ScreenshotDir == null) throw new UsageException("--screenshot-every needs --screenshot-dir");
        if (o.ScreenshotDir != null && o.Headless) throw new UsageException("--screenshot-dir needs the window (leave out --headless; under no display use xvfb-run)");
        if (o.PrintMoves && o.Headless) throw new UsageException("--print-moves needs the window (leave out --headless; under no display use xvfb-run)");
        if (o.ScreenshotDir != null) o.ScreenshotEvery ??= 1f;
        if (o.Headless) o.FixedDt ??= 1f / 60f;
        return o;
    }

    private static (string, string) Pair(string option, string kv)
    {
        var eq = kv.IndexOf('=');
        if (eq <= 0) throw new UsageException($"{option} wants KEY=VALUE, not \"{kv}\"");
        return (kv[..eq], kv[(eq + 1)..]);
    }

    // A path that is empty (an unset variable in a script, say) names no folder at all.
    private static string PathValue(string option, string s) =>
        s.Length == 0 ? throw new UsageException($"{option} wants a path, not an empty one") : s;

    private static int Int(string option, string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new UsageException($"{option} wants a whole number, not \"{s}\"");

    private static int NonNegativeInt(string option, string s)
    {
        var v = Int(option, s);
        return v >= 0 ? v : throw new UsageException($"{option} wants 0 or more, not {v}");
    }

    private static long NonNegativeLong(string option, string s) =>
        long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new UsageException($"{option} wants a whole number of 0 or more, not \"{s}\"");

    private static float PositiveFloat(string option, string s, float max) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= max && float.IsFinite(v)
            ? v
            : throw new UsageException($"{option} wants a number of seconds above 0{(max < float.MaxValue ? $" and at most {max.ToString(CultureInfo.InvariantCulture)}" : "")}, not \"{s}\"");

    public static LogLevel Level(string s) => s.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "off" => LogLevel.Off,
        _ => throw new UsageException($"--log-level wants debug, info, warning, error or off, not \"{s}\""),
    };
}
