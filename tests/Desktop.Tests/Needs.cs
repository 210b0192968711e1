namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// What a test needs from the machine it runs on. Without it the test is reported skipped, with the reason, so a
/// run that left something out never counts it as passed (such a test is a <c>SkippableFact</c> or
/// <c>SkippableTheory</c>).
/// </summary>
internal static class Needs
{
    public static void Linux() => Skip.IfNot(OperatingSystem.IsLinux(), "this is a Linux-only case");

    public static void Tool(string name) => Skip.IfNot(OnPath(name), $"{name} is not installed here");

    public static void Superuser(string why) => Skip.IfNot(Environment.UserName == "root", $"{why} needs the superuser");

    /// <summary>A private X display from xvfb-run; the test is skipped where xvfb-run is not installed.</summary>
    public static CrashSafetyTests.VirtualDisplay Display(string screen = "1280x720") =>
        CrashSafetyTests.VirtualDisplay.Open(screen) ?? throw new SkipException("xvfb-run is not installed here: the windowed case is left out");

    private static bool OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return true;
        return false;
    }
}
