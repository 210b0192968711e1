using System.Numerics;
using Raylib_cs;

namespace Tinkerphone.Desktop.Tests;

/// <summary>A window whose reports are set by the test; each frame's edges and keys are gone after it.</summary>
internal sealed class FakeWindow : IWindowInput
{
    private readonly Queue<KeyboardKey> _keys = new();
    private readonly Queue<PadButton> _pads = new();

    public Vector2 MousePosition { get; set; } = new(-100, -100);
    public bool MouseHeld { get; set; }
    public bool MousePressed { get; set; }
    public bool MouseReleased { get; set; }
    public bool AltHeld { get; set; }
    public bool ShiftHeld { get; set; }
    public int TouchCount => 0;
    public (int Id, Vector2 Position) Touch(int index) => throw new IndexOutOfRangeException();
    public KeyboardKey NextKey() => _keys.TryDequeue(out var k) ? k : KeyboardKey.Null;
    public int PadPresses(Span<PadButton> into)
    {
        var n = 0;
        while (n < into.Length && _pads.TryDequeue(out var p)) into[n++] = p;
        return n;
    }
    public int LostClicks { get; set; }
    public int TakeLostClicks() => LostClicks;

    /// <summary>
    /// Down and up again between two frames: the button is not held when the frame reads it; the edges show
    /// it, or (lost) only the window system's own events do.
    /// </summary>
    public void ClickWithinFrame(Vector2 at, bool lost)
    {
        MousePosition = at;
        MousePressed = MouseReleased = !lost;
        LostClicks = lost ? 1 : 0;
        MouseHeld = false;
    }

    public void Strike(KeyboardKey key) => _keys.Enqueue(key);

    /// <summary>A gamepad's button or stick pushed once.</summary>
    public void Push(PadButton press) => _pads.Enqueue(press);

    public void NextFrame()
    {
        MousePressed = MouseReleased = false;
        LostClicks = 0;
        _keys.Clear();
        _pads.Clear();
    }
}
