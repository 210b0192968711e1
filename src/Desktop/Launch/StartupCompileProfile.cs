using System.Runtime;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// The development Release build remembers which methods its start needed (the runtime's own record of them, kept in
/// the picture cache's folder beside the pictures) and, at the next start, has them compiled and their types loaded on
/// a background thread while the window opens, in the order the start before needed them, ahead of the window's thread.
/// The record is written as the game ends and replaces the one before; one that cannot be read is ignored. (Ended at
/// the first frame instead, the JIT's list doubled: what was compiled ahead but not yet called was compiled again.)
/// It is on only where the build says so (the Release build's runtime configuration); a Debug build, the tests and
/// the players' builds start as before, and the native build has no JIT to warm at all.
/// </summary>
internal static class StartupCompileProfile
{
    /// <summary>The runtime configuration's switch that turns it on.</summary>
    internal const string Switch = "Tinkerphone.StartupCompileProfile";
    internal const string FileName = "startup.jitprofile";

    /// <summary>
    /// Starts it for a copy of the game that holds <paramref name="cacheDir"/>'s data folder (only one copy writes the
    /// record). Nothing happens when the switch is off or the folder cannot be made; the game starts all the same.
    /// </summary>
    public static void Start(string cacheDir, Log log)
    {
        if (!AppContext.TryGetSwitch(Switch, out var on) || !on) return;
        try { Directory.CreateDirectory(cacheDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug($"startup compile profile: {cacheDir} cannot be made ({e.Message})");
            return;
        }
        ProfileOptimization.SetProfileRoot(cacheDir);
        ProfileOptimization.StartProfile(FileName);
    }
}
