using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>The kinds of system whose folders the game follows.</summary>
public enum HostSystem { Linux, Windows, MacOS }

/// <summary>
/// Where things live on disk. With <c>--data-dir DIR</c>: the store, settings.json and cache/ all under DIR.
/// Otherwise each system's own per-user folders:
/// <list type="bullet">
/// <item>Linux (and other Unix desktops): the store in $XDG_DATA_HOME/tinkerphone, the settings in
/// $XDG_CONFIG_HOME/tinkerphone, the picture cache in $XDG_CACHE_HOME/tinkerphone (each falling back to
/// ~/.local/share, ~/.config and ~/.cache when the variable is unset or not an absolute path);</item>
/// <item>Windows: the store and the settings in %APPDATA%\Tinkerphone (they roam with the account), the
/// picture cache in %LOCALAPPDATA%\Tinkerphone (it stays on this computer);</item>
/// <item>macOS: the store and the settings in ~/Library/Application Support/Tinkerphone, the picture cache in
/// ~/Library/Caches/Tinkerphone.</item>
/// </list>
/// A HOME (or folder variable) that is not an absolute path is ignored: data never lands under whatever folder
/// the game was started in. Earlier builds used the Linux folders on Windows and macOS too;
/// <see cref="MoveFromOldPlaces"/> moves what they left there, once.
/// </summary>
public sealed record DesktopPaths(string DataDir, string SettingsFile, string CacheDir)
{
    public const string AppFolder = "tinkerphone";
    /// <summary>The folder's name on Windows and macOS, written as those systems' own programs name theirs.</summary>
    public const string AppFolderTitle = "Tinkerphone";

    public static HostSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    public static DesktopPaths Resolve(string? dataDir, Func<string, string?> env) => Resolve(dataDir, env, CurrentSystem);

    public static DesktopPaths Resolve(string? dataDir, Func<string, string?> env, HostSystem system)
    {
        if (dataDir != null)
        {
            var full = Path.GetFullPath(dataDir);
            return new DesktopPaths(full, Path.Combine(full, "settings.json"), Path.Combine(full, "cache"));
        }
        var f = new Folders(env, system);
        switch (system)
        {
            case HostSystem.Windows:
                {
                    var roaming = f.Join(f.Variable("APPDATA", "AppData", "Roaming"), AppFolderTitle);
                    return new DesktopPaths(roaming, f.Join(roaming, "settings.json"), f.Join(f.Variable("LOCALAPPDATA", "AppData", "Local"), AppFolderTitle));
                }
            case HostSystem.MacOS:
                {
                    var support = f.Join(f.Home(), "Library", "Application Support", AppFolderTitle);
                    return new DesktopPaths(support, f.Join(support, "settings.json"), f.Join(f.Home(), "Library", "Caches", AppFolderTitle));
                }
            default:
                return LinuxFolders(f);
        }
    }

    private static DesktopPaths LinuxFolders(Folders f) => new(
        f.Join(f.Variable("XDG_DATA_HOME", ".local", "share"), AppFolder),
        f.Join(f.Variable("XDG_CONFIG_HOME", ".config"), AppFolder, "settings.json"),
        f.Join(f.Variable("XDG_CACHE_HOME", ".cache"), AppFolder));

    // The folder variables and the home folder of one system, read from the environment given.
    private readonly struct Folders(Func<string, string?> env, HostSystem system)
    {
        private char Separator => system == HostSystem.Windows ? '\\' : '/';

        public string Join(string first, params string[] rest)
        {
            var path = first.TrimEnd('/', Separator);
            foreach (var part in rest) path += Separator + part;
            return path;
        }

        public bool IsAbsolute(string path) => system == HostSystem.Windows
            ? path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/' || path.StartsWith(@"\\", StringComparison.Ordinal)
            : path.StartsWith('/');

        public string Variable(string name, params string[] underHome) =>
            env(name) is { Length: > 0 } v && IsAbsolute(v) ? v : Join(Home(), underHome);

        public string Home()
        {
            // Windows keeps the home folder in USERPROFILE; HOME is there only when a Unix-like shell set it.
            var variable = system == HostSystem.Windows && env("USERPROFILE") is { Length: > 0 } ? "USERPROFILE" : "HOME";
            if (env(variable) is { Length: > 0 } h && IsAbsolute(h)) return h;
            // The system's idea of the home folder reads HOME too: it helps only when the variable is unset.
            var profile = env(variable) is { Length: > 0 } ? "" : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return profile.Length > 0 && IsAbsolute(profile)
                ? profile
                : throw new UsageException(system == HostSystem.Linux
                    ? $"no home folder: HOME (\"{env("HOME")}\") is not an absolute path; set HOME, the XDG_*_HOME folders, or use --data-dir DIR"
                    : $"no home folder: {variable} (\"{env(variable)}\") is not an absolute path; set it, or use --data-dir DIR");
        }
    }

    /// <summary>
    /// Moves what an earlier build left in the Linux folders under the home folder (where it kept its files on
    /// Windows and macOS too) into this system's own folders, once: each file or folder goes over unless one of
    /// that name is already at the new place (then the old one stays where it is, and a line says so), and an
    /// old folder left empty is removed. Nothing moves while a copy of the earlier build is playing on the old
    /// folder (it holds the lock there), and nothing at all on Linux or with <c>--data-dir</c>.
    /// </summary>
    public static void MoveFromOldPlaces(string? dataDir, Func<string, string?> env, Log log) =>
        MoveFromOldPlaces(dataDir, env, CurrentSystem, log);

    public static void MoveFromOldPlaces(string? dataDir, Func<string, string?> env, HostSystem system, Log log)
    {
        if (dataDir != null || system == HostSystem.Linux) return;
        DesktopPaths now, before;
        try
        {
            now = Resolve(null, env, system);
            // The earlier build joined the Linux names with this system's own separator.
            before = LinuxFolders(new Folders(env, system));
        }
        catch (UsageException) { return; } // no home folder: Resolve says so on its own
        if (!Directory.Exists(before.DataDir) && !Directory.Exists(Path.GetDirectoryName(before.SettingsFile)) && !Directory.Exists(before.CacheDir)) return;
        DataFolderLock? oldLock;
        try { oldLock = Directory.Exists(before.DataDir) ? DataFolderLock.Take(before.DataDir) : null; }
        catch (AlreadyRunningException)
        {
            log.Info($"an earlier copy of the game is playing on {before.DataDir}; its files move to {now.DataDir} at the next start");
            return;
        }
        using (oldLock)
        {
            MoveInto(before.DataDir, now.DataDir, log);
            MoveInto(Path.GetDirectoryName(before.SettingsFile)!, Path.GetDirectoryName(now.SettingsFile)!, log);
            MoveInto(before.CacheDir, now.CacheDir, log);
        }
        foreach (var old in new[] { before.DataDir, Path.GetDirectoryName(before.SettingsFile)!, before.CacheDir })
            RemoveIfEmpty(old);
    }

    // The lock and the window note belong to a running copy, never to the data: they are left behind and go with the old folder.
    private static bool Ours(string name) => name is DataFolderLock.FileName or RunningWindow.FileName;

    private static void MoveInto(string from, string to, Log log)
    {
        if (!Directory.Exists(from)) return;
        var moved = 0;
        try
        {
            Directory.CreateDirectory(to);
            foreach (var entry in Directory.EnumerateFileSystemEntries(from))
            {
                var name = Path.GetFileName(entry);
                if (Ours(name)) continue;
                var target = Path.Combine(to, name);
                if (File.Exists(target) || Directory.Exists(target))
                {
                    log.Info($"{entry} stays where it is: {target} is already there");
                    continue;
                }
                if (Directory.Exists(entry)) Directory.Move(entry, target);
                else File.Move(entry, target);
                moved++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{from} could not be moved to {to} ({e.Message}); what is left there stays, and the game uses {to}");
        }
        if (moved > 0) log.Info($"moved the game's files from {from} to {to}, where this system keeps them");
    }

    private static void RemoveIfEmpty(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
                if (!Ours(Path.GetFileName(entry))) return;
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Whether a folder can be created and written; the reason when not.</summary>
    public static bool CanWrite(string folder, out string reason)
    {
        reason = "";
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
    }
}
