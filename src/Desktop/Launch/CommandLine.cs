using System.Globalization;
using System.Reflection;
using System.Text;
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
    /// <summary>The assets folder; when unset (tests set it), found as <see cref="AssetPaths.FindAssets"/> says.</summary>
    public string? AssetsRoot { get; set; }
    /// <summary>Settings given as <c>--set key=value</c>, applied over the file and the environment.</summary>
    public List<(string Key, string Value)> Overrides { get; } = [];
    /// <summary>What the built-in player chooses where a child may choose, given as <c>--choose name=value</c>.</summary>
    public List<(string Name, string Value)> Choices { get; } = [];
}

/// <summary>A command line that cannot be run as given; the message says what to change.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Whom an option is for: <c>--help</c> lists each group under its own heading.</summary>
public enum Audience
{
    /// <summary>Anyone who starts the game: a parent, a player, a packager.</summary>
    Everyone,
    /// <summary>Whoever builds, lays out or tests the game.</summary>
    Developers,
}

/// <summary>
/// One row of the command line's table: the option, its argument (null for a switch), whom it is for, what it
/// does (as <c>--help</c> words it, wrapped there to fit) and what it sets. <c>Take</c> is given the option's own
/// name for its messages and the value that followed it ("" for a switch).
/// </summary>
public sealed record CommandOption(string Name, string? Argument, Audience For, string Does, Action<LaunchOptions, string, string> Take);

public static class CommandLine
{
    /// <summary>
    /// Every option the game takes, in the order <c>--help</c> lists them. Parsing, <c>--help</c> and the help's
    /// test (which holds the manual page and the README to it) all read this table: a new option is one row here.
    /// </summary>
    public static IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--help", null, Audience.Everyone, "show this text and exit", static (o, _, _) => o.Help = true),
        new("--version", null, Audience.Everyone, "print the game's version and exit", static (o, _, _) => o.Version = true),
        new("--data-dir", "DIR", Audience.Everyone, "keep the store, the settings and the caches under DIR",
            static (o, name, v) => o.DataDir = PathValue(name, v)),
        new("--set", "KEY=VALUE", Audience.Everyone,
            "override one setting for this run (the settings file's key, e.g. musicVolume=0.5 or game.packageName=com.example.app)",
            static (o, name, v) => o.Overrides.Add(Pair(name, v))),
        new("--log-level", "LEVEL", Audience.Everyone, "debug, info, warning, error or off (default info); to standard error",
            static (o, _, v) => o.LogLevel = Level(v)),
        new("--scene", "N", Audience.Developers, "start at scene index N (0 is the menu)",
            static (o, name, v) => o.Scene = NonNegativeInt(name, v)),
        new("--scene-file", "PATH", Audience.Developers, "start on a scene file of your own (a designer's or a test's)",
            static (o, name, v) => o.SceneFile = PathValue(name, v)),
        new("--headless", null, Audience.Developers, "no window and no audio device; frames run as fast as possible",
            static (o, _, _) => o.Headless = true),
        new("--fixed-dt", "SECONDS", Audience.Developers, "seconds per frame (default 1/60 headless; in a window: real time)",
            static (o, name, v) => o.FixedDt = PositiveFloat(name, v, max: 1f)),
        new("--frames", "N", Audience.Developers, "stop after N frames", static (o, name, v) => o.Frames = NonNegativeLong(name, v)),
        new("--seed", "N", Audience.Developers,
            "seed of the game's randomness (default 1; given, it also fixes the parental gate's questions, which otherwise change per launch)",
            static (o, name, v) => { o.Seed = Int(name, v); o.SeedGiven = true; }),
        new("--strict", null, Audience.Developers, "a missing object or an unanswered message ends the run (exit 4)",
            static (o, _, _) => o.Strict = true),
        new("--autoplay", null, Audience.Developers, "the built-in player plays the game", static (o, _, _) => o.Autoplay = true),
        new("--print-moves", null, Audience.Developers,
            "write the next move to standard output whenever it changes, as \"move tap X Y\" or \"move drag X1 Y1 X2 Y2\" " +
            "in window pixels (needs the window), for a player driving the game from outside",
            static (o, _, _) => o.PrintMoves = true),
        new("--choose", "NAME=VALUE", Audience.Developers,
            "what the built-in player picks where a child or a grown-up may choose (consent=yes or no on the first-launch " +
            "panel, colour=1..4 in the colour stage, rate=yes or no in the rate box, ending=home or replay)",
            static (o, name, v) => o.Choices.Add(Pair(name, v))),
        new("--until-scene", "M", Audience.Developers,
            "exit 0 the first time scene M loads after the start (exit 3 if --frames runs out first)",
            static (o, name, v) => o.UntilScene = NonNegativeInt(name, v)),
        new("--screenshot-dir", "DIR", Audience.Developers, "write PNG screenshots to DIR (needs the window)",
            static (o, name, v) => o.ScreenshotDir = PathValue(name, v)),
        new("--screenshot-every", "SECONDS", Audience.Developers, "seconds between screenshots (default 1, with --screenshot-dir)",
            static (o, name, v) => o.ScreenshotEvery = PositiveFloat(name, v, max: float.MaxValue)),
        new("--check-scenes", null, Audience.Developers, "check every scene file and exit 0, or 1 with one line per problem",
            static (o, _, _) => o.CheckScenes = true),
        new("--dev", null, Audience.Developers,
            "a development run: F3 shows frame statistics, F2 outlines colliders and names objects (off for players)",
            static (o, _, _) => o.Dev = true),
    ];

    /// <summary>
    /// What <c>--help</c> prints. Laid out when first asked for, not with the table: every start parses its command
    /// line, and wrapping the whole text there cost a start several milliseconds before anything else could begin.
    /// </summary>
    public static string HelpText => s_helpText ??= HelpForGrownUps.Text + Usage() + """

        Exit codes: 0 done, 1 scene problems found, 2 bad command line or start-up failure,
                    3 --frames ran out before --until-scene, 4 strict mode failure,
                    5 another copy of the game is already playing on the same data folder (in a
                      window, that copy's window is brought to the front first),
                    6 the display went away while playing (the settings and the store are saved);
                    128 + N ended by signal N, after saving (143 SIGTERM, 130 SIGINT, 129 SIGHUP).
        """;

    private static string? s_helpText;

    /// <summary>
    /// The build's version (Directory.Build.props), as <c>--version</c> prints it; read from the program's attribute
    /// when first asked for (by the grown-ups' corner, on another thread, long after the command line).
    /// </summary>
    public static string Version => s_version ??=
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    private static string? s_version;

    /// <summary>The row of <paramref name="arg"/> (<c>-h</c> is <c>--help</c>), or null.</summary>
    public static CommandOption? Find(string arg)
    {
        if (arg == "-h") arg = "--help";
        foreach (var option in Options)
            if (option.Name == arg) return option;
        return null;
    }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var option = Find(arg) ?? throw new UsageException($"unknown option \"{arg}\"");
            var value = "";
            if (option.Argument != null)
            {
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new UsageException($"{arg} needs a value");
                value = args[++i];
            }
            option.Take(o, option.Name, value);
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

    // The table as --help prints it: each option with its argument, and what it does wrapped beside it.
    private const int DoesColumn = 27, Width = 100;

    private static string Usage()
    {
        var text = new StringBuilder("Usage: tinkerphone [options]\n\n");
        foreach (var audience in (Audience[])[Audience.Everyone, Audience.Developers])
        {
            if (audience == Audience.Developers) text.Append("\nFor developers and testers\n\n");
            foreach (var option in Options)
                if (option.For == audience) AppendRow(text, option);
        }
        return text.ToString();
    }

    private static void AppendRow(StringBuilder text, CommandOption option)
    {
        var line = new StringBuilder("  ").Append(option.Name);
        if (option.Argument != null) line.Append(' ').Append(option.Argument);
        // An option too long for its column has what it does start on the next line.
        if (line.Length >= DoesColumn - 1) { text.Append(line).Append('\n'); line.Clear(); }
        var first = true;
        foreach (var word in Words(option.Does))
        {
            if (!first && line.Length + 1 + word.Length > Width) { text.Append(line).Append('\n'); line.Clear(); first = true; }
            if (first) { line.Append(' ', DoesColumn - line.Length).Append(word); first = false; }
            else line.Append(' ').Append(word);
        }
        text.Append(line).Append('\n');
    }

    // The words of a text, a "quoted phrase" kept whole (a move line is never broken in two).
    private static List<string> Words(string text)
    {
        var words = new List<string>();
        foreach (var word in text.Split(' '))
            if (words.Count > 0 && words[^1].Count(c => c == '"') % 2 == 1) words[^1] += " " + word;
            else words.Add(word);
        return words;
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
