using Tinkerphone.Desktop;
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;

// tinkerphone: the game in a window, or headless for tests and tools. See --help.
// Whether the window can open is asked of the X server at once, on a thread of its own, while the command line is
// read: the answer is there when the window is about to open.
if (Launcher.MayOpenWindow(args)) X11Display.AskEarly(Environment.GetEnvironmentVariable);
NativeHeap.ReturnLargeBlocksAtOnce();
return Launcher.Run(args);

namespace Tinkerphone.Desktop
{
    public static class Launcher
    {
        public static int Run(string[] args)
        {
            LaunchOptions options;
            try { options = CommandLine.Parse(args); }
            catch (UsageException e)
            {
                Console.Error.WriteLine($"tinkerphone: {e.Message} (see --help)");
                return ExitCode.Usage;
            }
            if (options.Help)
            {
                Console.WriteLine(CommandLine.HelpText);
                return ExitCode.Done;
            }
            if (options.Version)
            {
                Console.WriteLine($"tinkerphone {CommandLine.Version}");
                return ExitCode.Done;
            }

            var log = new Log { Level = options.LogLevel };
            log.AddSink(new ConsoleLogSink());
            var timeline = new StartupTimeline(log);
            timeline.Mark("main");
            try
            {
                if (options.CheckScenes) return CheckScenes(AssetPaths.FindAssets());
                if (!options.Headless)
                {
                    return DesktopWindow.Run(options, log, timeline); // the settings are read while the window opens
                }
                using var prepared = GameSession.Prepare(options, log, Environment.GetEnvironmentVariable);
                timeline.Mark("settings");
                return RunHeadless(options, log, prepared);
            }
            catch (AlreadyRunningException e)
            {
                Console.Error.WriteLine($"tinkerphone: {e.Message}");
                // The display is asked first (and the early question on the pool thread waited for): Xlib may not be
                // used from two threads at once, and a dead display has no window to bring forward.
                if (!options.Headless && X11Display.Problem(Environment.GetEnvironmentVariable) == null &&
                    !RunningWindow.BringToFront(e.Folder, log)) ShowSecondCopyNotice(options, e.Folder, log);
                X11Display.LetGo();
                return ExitCode.AlreadyRunning;
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine($"tinkerphone: {e.Message}");
                return ExitCode.Usage;
            }
            catch (SceneLoadException e)
            {
                Console.Error.WriteLine($"tinkerphone: scene not loaded: {e.Message}");
                return ExitCode.Usage;
            }
            catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException or RasterException)
            {
                Console.Error.WriteLine($"tinkerphone: {e.Message}");
                return ExitCode.Usage;
            }
        }

        /// <summary>
        /// Whether a command line may open the window: it names none of the options that never do (headless, help,
        /// version, the scene check). Read before the command line is parsed, so that the X server is asked at once.
        /// </summary>
        internal static bool MayOpenWindow(IReadOnlyList<string> args)
        {
            foreach (var arg in args)
                if (arg is "--headless" or "--help" or "-h" or "--version" or "--check-scenes") return false;
            return true;
        }

        /// <summary>The second copy's small window, in the desktop's language (the running copy holds the settings).</summary>
        private static void ShowSecondCopyNotice(LaunchOptions options, string folder, Log log)
        {
            string? assets = options.AssetsRoot;
            try { assets ??= AssetPaths.FindAssets(); }
            catch (DirectoryNotFoundException) { }
            var words = new Words(Path.Combine(assets ?? "", Words.FolderName), log);
            words.Use(DesktopLanguage.Pick(Environment.GetEnvironmentVariable, words.Available));
            string? font = null;
            try { font = assets == null ? null : TextRenderer.FindFont(assets); }
            catch (FileNotFoundException) { }
            DesktopWindow.ShowNotice(words.Format(SecondCopyNotice, folder), font, words.Get(DesktopWindow.Title, DesktopWindow.TitleContext));
        }

        /// <summary>What the second copy's window says; {0} is the data folder.</summary>
        internal const string SecondCopyNotice = "Another copy of the game is already playing\non this data folder. Close it first.\n{0}";

        /// <summary>Every scene file through the engine's checker: one line per problem, exit 1 when there is any.</summary>
        internal static int CheckScenes(string assets)
        {
            var checker = Tinkerphone.Game.GameBoot.CreateChecker(assets);
            var scenes = new SceneRegistry(Path.Combine(assets, "scenes")).All();
            var problems = checker.CheckAll();
            foreach (var p in problems) Console.WriteLine(p);
            Console.Error.WriteLine($"{Count(scenes.Count, "scene file")} checked, {Count(problems.Count, "problem")}");
            return problems.Count == 0 ? ExitCode.Done : ExitCode.ProblemsFound;
        }

        private static string Count(int n, string thing) => n == 1 ? $"1 {thing}" : $"{n} {thing}s";

        /// <summary>No window, no audio device, no native library at all: frames as fast as they run, on a fixed frame time.</summary>
        private static int RunHeadless(LaunchOptions options, Log log, GameSession.Prepared prepared)
        {
            var session = GameSession.Start(options, log, prepared, new SilentAudioDevice(), window: false);
            var dt = options.FixedDt ?? 1f / 60f;
            if (!session.Finished())
                while (session.Step(dt)) { }
            session.Close();
            return session.Exit ?? ExitCode.Done;
        }
    }
}
