namespace Tinkerphone.Desktop;

/// <summary>
/// Only one copy of the game plays on a data folder at a time: the first holds an exclusive lock on
/// <see cref="FileName"/> in the folder for as long as it runs. The lock belongs to the open file, so the system
/// lets go of it when the process ends in any way, kill -9 included; a file left behind by a dead copy locks nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tinkerphone.lock";

    // What the system reports when another open file holds the lock: "would block" on Linux and macOS, a sharing violation on Windows.
    private static bool HeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    private FileStream? _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder's lock. Throws <see cref="AlreadyRunningException"/> when another copy holds it; null (and
    /// no lock) when the folder cannot hold a lock file at all (it cannot be written), since then nothing is written there either.
    /// </summary>
    public static DataFolderLock? Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new AlreadyRunningException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder may still hold the lock file of an earlier run: a lock on it works read-only too.
            if (!File.Exists(path)) return null;
            try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)); }
            catch (IOException again) when (HeldElsewhere(again)) { throw new AlreadyRunningException(folder); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { return null; }
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>Another copy of the game is playing on the same data folder.</summary>
public sealed class AlreadyRunningException(string folder)
    : Exception($"another copy of the game is already playing on the data folder {folder}; close it first (or give this one its own --data-dir)")
{
    public string Folder { get; } = folder;
}
