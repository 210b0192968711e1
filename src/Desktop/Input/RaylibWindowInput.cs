using System.Numerics;
using Raylib_cs;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// The window's input as raylib reports it, with the clicks it lost found from the window system's own button
/// events where there are some (<see cref="Listen"/>; owned and closed here; none: raylib alone).
/// </summary>
internal sealed class RaylibWindowInput(Log log) : IWindowInput, IDisposable
{
    private IButtonChanges? _buttons;

    private readonly LostClicks _lost = new();
    private readonly Gamepads _pads = new();

    public Vector2 MousePosition => Raylib.GetMousePosition();
    public bool MouseHeld => Raylib.IsMouseButtonDown(MouseButton.Left);
    public bool MousePressed => Raylib.IsMouseButtonPressed(MouseButton.Left);
    public bool MouseReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);
    public bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
    public bool ShiftHeld => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
    public int TouchCount => Raylib.GetTouchPointCount();
    public (int Id, Vector2 Position) Touch(int index) => (Raylib.GetTouchPointId(index), Raylib.GetTouchPosition(index));
    public KeyboardKey NextKey() => (KeyboardKey)Raylib.GetKeyPressed();
    public int PadPresses(Span<PadButton> into) => _pads.Read(into);
    /// <summary>From now on, clicks raylib lost are found from <paramref name="buttons"/> (null: none), which this closes.</summary>
    public void Listen(IButtonChanges? buttons)
    {
        (_buttons as IDisposable)?.Dispose();
        _buttons = buttons;
    }

    public int TakeLostClicks()
    {
        if (_buttons is not { } buttons) return 0;
        var lost = _lost.Frame(Raylib.IsMouseButtonPressed(MouseButton.Left), buttons);
        if (lost > 0 && log.IsEnabled(LogLevel.Debug)) log.Debug($"mouse: {lost} click(s) between two polls, found from the window system's events");
        return lost;
    }
    public void Dispose() => Listen(null);
}
