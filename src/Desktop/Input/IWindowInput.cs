using System.Numerics;
using Raylib_cs;

namespace Tinkerphone.Desktop;

/// <summary>
/// What the window system reported since the last frame: the mouse (position in window points, held now, and
/// whether it went down or up since the last frame), the touch points, the keys struck, oldest first, and the
/// gamepads' presses.
/// The window reads raylib through it; tests feed a fake.
/// </summary>
public interface IWindowInput
{
    Vector2 MousePosition { get; }
    bool MouseHeld { get; }
    bool MousePressed { get; }
    bool MouseReleased { get; }
    bool AltHeld { get; }
    bool ShiftHeld { get; }
    int TouchCount { get; }
    (int Id, Vector2 Position) Touch(int index);
    /// <summary>
    /// Whole clicks (down and up again) on our window since the last frame that the edges above do not show,
    /// because both fell between two of the window library's polls; asked once a frame.
    /// </summary>
    int TakeLostClicks();
    /// <summary>The next key struck since the last frame, oldest first; <see cref="KeyboardKey.Null"/> when none is left.</summary>
    KeyboardKey NextKey();
    /// <summary>This frame's gamepad presses (every pad plugged in), into <paramref name="into"/>; asked once a frame; returns how many.</summary>
    int PadPresses(Span<PadButton> into);
}
