namespace Tinkerphone.Game;

/// <summary>
/// What the grown-ups' corner tells about the program: its version and where its settings, store and caches
/// live. The host that starts the game sets it (the desktop knows its folders); headless runs leave the defaults.
/// </summary>
public sealed class GrownUpsInfo
{
    public string Version { get; init; } = typeof(GrownUpsInfo).Assembly.GetName().Version?.ToString(3) ?? "?";
    public string SettingsFile { get; init; } = "(none: this run keeps its settings in memory)";
    public string DataFolder { get; init; } = "(none: this run keeps its store in memory)";
    public string CacheFolder { get; init; } = "(none)";
}
