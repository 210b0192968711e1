using System.Diagnostics;
using System.Globalization;

namespace Tinkerphone.Engine;

/// <summary>
/// Temporary files left by a process that was killed while writing (name.PID-N.tmp or name.PID.tmp): they are
/// never read, and once their process is gone nobody will finish them, so they are deleted.
/// </summary>
public static class LeftoverFiles
{
    /// <summary>Deletes the temporary files matching <paramref name="pattern"/> in the folder whose writing process has ended.</summary>
    public static void DeleteTemporariesOfEndedProcesses(string folder, string pattern)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, pattern))
        {
            if (WriterOf(file) is not { } pid || IsRunning(pid)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // "store.json.1234-2.tmp" → 1234; null when the name carries no process id.
    private static int? WriterOf(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var dot = name.LastIndexOf('.');
        if (dot < 0) return null;
        var part = name[(dot + 1)..];
        var dash = part.IndexOf('-');
        if (dash >= 0) part = part[..dash];
        return int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
