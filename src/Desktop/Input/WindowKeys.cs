namespace Tinkerphone.Desktop;

/// <summary>The keys the window answers itself, each toggled once per stroke.</summary>
[Flags]
public enum WindowKeys
{
    None = 0,
    FullScreen = 1,
    Stats = 2,
    Layout = 4,
    Mute = 8,
}
