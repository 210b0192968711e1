/*
 * Tests DesktopPaths in two halves. Resolve turns a set of environment variables and a named
 * system into a data folder, a settings file and a cache folder, and it is checked on strings
 * alone. MoveFromOldPlaces is checked on real files: a test plants them under a temporary home,
 * runs the move, then reads back the disk and the captured log lines. System and environment are
 * passed in as arguments, so the macOS and Windows cases do not depend on the machine that runs
 * them.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop.Tests;

/// <summary>Each system's own folders for a player's files, and the one move from where earlier builds kept them.</summary>
public sealed class PlayerFoldersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty home and
    /// an empty log.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("tp-home-").FullName;
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log = new();

    public PlayerFoldersTests() => _log.AddSink(_lines);

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Stands in for the process environment. Each pair is cut at its first '=', so
    /// "HOME=/home/kid" gives HOME the value /home/kid, and a value may itself hold '=' but not
    /// ';'. A name that is not listed gives null, as an unset variable would; a pair without '='
    /// throws.
    /// </summary>
    private static Func<string, string?> Env(string pairs)
    {
        var env = new Dictionary<string, string>();
        foreach (var pair in pairs.Split(';', StringSplitOptions.RemoveEmptyEntries))
            env[pair[..pair.IndexOf('=')]] = pair[(pair.IndexOf('=') + 1)..];
        return k => env.GetValueOrDefault(k);
    }

    /// <summary>
    /// The second case falls back twice to USERPROFILE: APPDATA is relative and LOCALAPPDATA is
    /// missing. The third shows that a network share counts as absolute and that a trailing slash
    /// is dropped before "\Tinkerphone" is joined on. Windows results need backslashes even when
    /// the test runs elsewhere.
    /// </summary>
    [Theory]
    // Windows: the roaming folder for what follows the player, the local one for the cache
    [InlineData(HostSystem.Windows, @"APPDATA=C:\Users\Ann\AppData\Roaming;LOCALAPPDATA=C:\Users\Ann\AppData\Local;XDG_DATA_HOME=/ignored",
        @"C:\Users\Ann\AppData\Roaming\Tinkerphone", @"C:\Users\Ann\AppData\Roaming\Tinkerphone\settings.json", @"C:\Users\Ann\AppData\Local\Tinkerphone")]
    [InlineData(HostSystem.Windows, @"USERPROFILE=D:\Home\Ann;APPDATA=relative\Roaming",
        @"D:\Home\Ann\AppData\Roaming\Tinkerphone", @"D:\Home\Ann\AppData\Roaming\Tinkerphone\settings.json", @"D:\Home\Ann\AppData\Local\Tinkerphone")]
    [InlineData(HostSystem.Windows, @"APPDATA=\\server\profiles\ann;LOCALAPPDATA=C:/Users/Ann/AppData/Local/",
        @"\\server\profiles\ann\Tinkerphone", @"\\server\profiles\ann\Tinkerphone\settings.json", @"C:/Users/Ann/AppData/Local\Tinkerphone")]
    // macOS: Application Support and Caches in the home's Library, whatever XDG says
    [InlineData(HostSystem.MacOS, "HOME=/Users/ann;XDG_CONFIG_HOME=/cfg",
        "/Users/ann/Library/Application Support/Tinkerphone", "/Users/ann/Library/Application Support/Tinkerphone/settings.json", "/Users/ann/Library/Caches/Tinkerphone")]
    // Linux: the XDG folders, the home's dot folders where they are unset or relative
    [InlineData(HostSystem.Linux, "HOME=/home/kid;XDG_CONFIG_HOME=/cfg;XDG_CACHE_HOME=relative",
        "/home/kid/.local/share/tinkerphone", "/cfg/tinkerphone/settings.json", "/home/kid/.cache/tinkerphone")]
    public void Each_system_keeps_the_players_files_in_its_own_folders(HostSystem system, string env, string data, string settings, string cache) =>
        Assert.Equal(new DesktopPaths(data, settings, cache), DesktopPaths.Resolve(null, Env(env), system));

    /// <summary>
    /// With the home itself relative there is nothing left to fall back on, so Resolve throws, and
    /// the message must carry both the variable's name and its value.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Windows, @"USERPROFILE=Ann", "USERPROFILE (\"Ann\") is not an absolute path")]
    [InlineData(HostSystem.MacOS, "HOME=ann", "HOME (\"ann\") is not an absolute path")]
    public void A_relative_home_stops_the_start_with_its_name(HostSystem system, string env, string expected) =>
        Assert.Contains(expected, Assert.Throws<UsageException>(() => DesktopPaths.Resolve(null, Env(env), system)).Message);

    private string Old(params string[] parts) => Path.Combine([_home, .. parts]);

    private string New(params string[] parts) => Path.Combine([_home, "Library", .. parts]);

    /// <summary>
    /// WriteAllText does not create missing folders, so the parents are made first.
    /// </summary>
    private void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// No XDG variable is set here, so the old places are the dot folders that Old builds under the
    /// temporary home.
    /// </summary>
    private void Move() => DesktopPaths.MoveFromOldPlaces(null, Env("HOME=" + _home), HostSystem.MacOS, _log);

    [Fact]
    public void An_earlier_builds_files_move_to_the_systems_folders_once_and_the_old_folders_go()
    {
        Write(Old(".local", "share", "tinkerphone", "store.json"), "{\"PolicyOff\": 100, \"ConsentSet\": 0}");
        Write(Old(".local", "share", "tinkerphone", "store.json.corrupt-20260101"), "{");
        // A lock file that nobody holds must not hinder the move. It is not carried over, yet its
        // old folder must still go.
        Write(Old(".local", "share", "tinkerphone", DataFolderLock.FileName), "");
        Write(Old(".config", "tinkerphone", "settings.json"), "{ \"muted\": true }");
        Write(Old(".cache", "tinkerphone", "raster", "menu", "panel.rgba"), "pixels");

        Move();
        // On macOS the data and the settings share this one folder, though they come from two old
        // ones.
        var support = New("Application Support", "Tinkerphone");
        Assert.Equal("{\"PolicyOff\": 100, \"ConsentSet\": 0}", File.ReadAllText(Path.Combine(support, "store.json")));
        Assert.Equal("{", File.ReadAllText(Path.Combine(support, "store.json.corrupt-20260101")));
        Assert.Equal("{ \"muted\": true }", File.ReadAllText(Path.Combine(support, "settings.json")));
        Assert.Equal("pixels", File.ReadAllText(New("Caches", "Tinkerphone", "raster", "menu", "panel.rgba")));
        Assert.False(File.Exists(Path.Combine(support, DataFolderLock.FileName)), "the old lock is no player's data");
        foreach (var old in new[] { Old(".local", "share", "tinkerphone"), Old(".config", "tinkerphone"), Old(".cache", "tinkerphone") })
            Assert.False(Directory.Exists(old), $"{old} is still there");
        // One line for each old folder: data, settings and cache.
        Assert.Equal(3, _lines.Count("moved the game's files from "));

        // The game plays on in the new folders: a later start moves nothing and says nothing.
        File.WriteAllText(Path.Combine(support, "settings.json"), "{ \"muted\": false }");
        // Cleared so that the check below sees only what the second move logs.
        _lines.Clear();
        Move();
        Assert.Empty(_lines.Entries);
        Assert.Equal("{ \"muted\": false }", File.ReadAllText(Path.Combine(support, "settings.json")));
    }

    /// <summary>
    /// A clash is settled file by file: settings.json stays behind, while notes.txt from the same
    /// folder still moves.
    /// </summary>
    [Fact]
    public void A_file_already_at_the_new_place_is_kept_and_the_old_one_stays_beside_it()
    {
        Write(Old(".config", "tinkerphone", "settings.json"), "old");
        Write(Old(".config", "tinkerphone", "notes.txt"), "a parent's notes");
        Write(New("Application Support", "Tinkerphone", "settings.json"), "new");

        Move();
        Assert.Equal("new", File.ReadAllText(New("Application Support", "Tinkerphone", "settings.json")));
        Assert.Equal("a parent's notes", File.ReadAllText(New("Application Support", "Tinkerphone", "notes.txt")));
        Assert.Equal("old", File.ReadAllText(Old(".config", "tinkerphone", "settings.json")));
        Assert.True(_lines.Contains("stays where it is"));
    }

    [Fact]
    public void Nothing_moves_while_an_earlier_copy_plays_on_the_old_folder()
    {
        var oldData = Old(".local", "share", "tinkerphone");
        Write(Path.Combine(oldData, "store.json"), "{\"rated\": 1}");
        // Holding the lock plays the part of the running earlier copy; the move must then not even
        // create the new folder.
        using (DataFolderLock.Take(oldData))
        {
            Move();
            Assert.True(File.Exists(Path.Combine(oldData, "store.json")));
            Assert.False(Directory.Exists(New("Application Support", "Tinkerphone")));
        }
        // The lock is released by now, and the same call succeeds, so a refused move is simply
        // made at a later start.
        Move();
        Assert.Equal("{\"rated\": 1}", File.ReadAllText(New("Application Support", "Tinkerphone", "store.json")));
    }

    /// <summary>
    /// On Linux the dot folders are already the system's own places. In the second call the first
    /// argument, a data folder given outright, prevents the move even on macOS.
    /// </summary>
    [Fact]
    public void Linux_and_a_data_dir_never_move_anything()
    {
        Write(Old(".local", "share", "tinkerphone", "store.json"), "{}");
        DesktopPaths.MoveFromOldPlaces(null, Env("HOME=" + _home), HostSystem.Linux, _log);
        DesktopPaths.MoveFromOldPlaces(Path.Combine(_home, "d"), Env("HOME=" + _home), HostSystem.MacOS, _log);
        Assert.True(File.Exists(Old(".local", "share", "tinkerphone", "store.json")));
        Assert.False(Directory.Exists(Path.Combine(_home, "Library")));
    }
}
