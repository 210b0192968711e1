using Tinkerphone.Engine;

namespace Tinkerphone.Tests;

/// <summary>
/// What may sit where a settings or store file should be: a pipe, a link to /dev/zero, a file far too big.
/// Shared by the engine's tests (the store) and the desktop's (the settings file).
/// </summary>
internal static class OddFile
{
    public static bool Make(string kind, string path)
    {
        switch (kind)
        {
            case "pipe":
                if (OperatingSystem.IsWindows()) return false;
                using (var p = System.Diagnostics.Process.Start("mkfifo", [path])) p.WaitForExit();
                return File.Exists(path);
            case "link to /dev/zero":
                if (!File.Exists("/dev/zero")) return false;
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            default:
                using (var f = File.Create(path))
                {
                    f.WriteByte((byte)'{');
                    var spaces = new byte[RegularFile.MaxBytes + 16];
                    Array.Fill(spaces, (byte)' ');
                    f.Write(spaces);
                    f.WriteByte((byte)'}');
                }
                return true;
        }
    }

    public static bool IsStill(string kind, string path) => kind switch
    {
        "pipe" => File.Exists(path) && new FileInfo(path).Length == 0,
        "link to /dev/zero" => new FileInfo(path).LinkTarget == "/dev/zero",
        _ => new FileInfo(path).Length == RegularFile.MaxBytes + 18,
    };
}
