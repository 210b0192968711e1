namespace Tinkerphone.Engine;

/// <summary>
/// Reads the small files a player may have edited by hand (the settings, the store) without trusting what sits
/// at their path: only a regular file of at most <see cref="MaxBytes"/> is read. A path that leads to a pipe
/// would hang the start for ever (nobody ever writes into it), one that leads to a device such as /dev/zero
/// would fill the memory; both are refused without reading a byte of them.
/// </summary>
public static class RegularFile
{
    /// <summary>The largest file read; a hand-edited settings file is a few kilobytes, the store a few bytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// The whole file at <paramref name="path"/> (symbolic links followed), or null with the reason in
    /// <paramref name="problem"/> when it is not a regular file or is too big (<paramref name="readError"/> false:
    /// the file is to be left alone), or when reading it failed (<paramref name="readError"/> true).
    /// </summary>
    public static byte[]? TryRead(string path, out string problem, out bool readError)
    {
        problem = "";
        readError = false;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
            {
                if (target is not FileInfo file || !file.Exists)
                {
                    problem = $"is a link to {target.FullName}, which is not a file";
                    return null;
                }
                info = file;
            }
            // Pipes, sockets and devices all report no length; a regular file of no length is told apart from
            // them by opening it without waiting for a writer (read and write: a pipe then opens at once).
            if (info.Length == 0) return IsEmptyRegularFile(info.FullName, out problem) ? [] : null;
            if (info.Length > MaxBytes)
            {
                problem = $"is {info.Length / 1024} KB, more than the {MaxBytes / 1024} KB the game reads";
                return null;
            }
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            // The file may have grown since its length was read: never more than the limit, and one byte to tell.
            var bytes = new byte[Math.Min(MaxBytes + 1, Math.Max(info.Length, stream.Length))];
            var read = 0;
            while (read < bytes.Length && stream.Read(bytes, read, bytes.Length - read) is var n and > 0) read += n;
            if (read > MaxBytes)
            {
                problem = $"is more than the {MaxBytes / 1024} KB the game reads";
                return null;
            }
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            readError = true;
            return null;
        }
    }

    private static bool IsEmptyRegularFile(string path, out string problem)
    {
        problem = NotRegular;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            // A pipe cannot seek; a device that can (/dev/zero) has bytes to give although it has no length.
            if (!stream.CanSeek || stream.ReadByte() >= 0) return false;
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not writable by us: a read-only empty file and a pipe cannot be told apart, and neither has anything to read.
            problem = $"is empty or not a regular file ({e.Message})";
            return false;
        }
    }

    private const string NotRegular = "is not a regular file (a pipe or a device)";
}
