namespace Tinkerphone.Desktop;

/// <summary>
/// Where things live on disk. With <c>--data-dir DIR</c>: the store, settings.json and cache/ all under DIR.
/// Otherwise the usual per-user folders: the store in $XDG_DATA_HOME/tinkerphone, the settings in
/// $XDG_CONFIG_HOME/tinkerphone, the raster cache in $XDG_CACHE_HOME/tinkerphone (each falling back to
/// ~/.local/share, ~/.config and ~/.cache when the variable is unset or not an absolute path). A HOME that is
/// not an absolute path is ignored the same way: data never lands under whatever folder the game was started in.
/// </summary>
public sealed record DesktopPaths(string DataDir, string SettingsFile, string CacheDir)
{
    public const string AppFolder = "tinkerphone";

    public static DesktopPaths Resolve(string? dataDir, Func<string, string?> env)
    {
        if (dataDir != null)
        {
            var full = Path.GetFullPath(dataDir);
            return new DesktopPaths(full, Path.Combine(full, "settings.json"), Path.Combine(full, "cache"));
        }
        string Home()
        {
            if (env("HOME") is { Length: > 0 } h && Path.IsPathRooted(h)) return h;
            // The system's idea of the home folder reads HOME too: it helps only when HOME is unset.
            var profile = env("HOME") is { Length: > 0 } ? "" : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.IsPathRooted(profile)
                ? profile
                : throw new UsageException($"no home folder: HOME (\"{env("HOME")}\") is not an absolute path; set HOME, the XDG_*_HOME folders, or use --data-dir DIR");
        }
        string Base(string variable, string fallback) =>
            env(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(Home(), fallback);
        return new DesktopPaths(
            Path.Combine(Base("XDG_DATA_HOME", ".local/share"), AppFolder),
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppFolder, "settings.json"),
            Path.Combine(Base("XDG_CACHE_HOME", ".cache"), AppFolder));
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
