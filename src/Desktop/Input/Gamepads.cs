using Raylib_cs;

namespace Tinkerphone.Desktop;

/// <summary>
/// Every gamepad raylib sees, read once a frame: the d-pad, A and B as they go down, and the left stick as a
/// press each time it is pushed past most of its travel (it must come back near the middle before that way
/// counts again, so a stick held over moves the focus once). A pad plugged in while the game plays is read from
/// its first frame; one pulled out is simply no longer there.
/// </summary>
internal sealed class Gamepads
{
    private const int Pads = 4;
    private const float Pushed = 0.6f;
    private const float Back = 0.3f;

    private static readonly (GamepadButton Button, PadButton As)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.Accept), (GamepadButton.RightFaceRight, PadButton.Back),
    ];

    // Which way each pad's stick was last pushed past Pushed (None once it is back near the middle).
    private readonly PadButton[] _stick = new PadButton[Pads];

    /// <summary>This frame's presses of every pad, in pad order, into <paramref name="into"/>; returns how many.</summary>
    public int Read(Span<PadButton> into)
    {
        var n = 0;
        for (var pad = 0; pad < Pads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) { _stick[pad] = PadButton.None; continue; }
            foreach (var (button, press) in Buttons)
                if (Raylib.IsGamepadButtonPressed(pad, button) && n < into.Length) into[n++] = press;
            var way = StickWay(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY), _stick[pad]);
            if (way != _stick[pad] && way != PadButton.None && n < into.Length) into[n++] = way;
            _stick[pad] = way;
        }
        return n;
    }

    /// <summary>
    /// The way a stick at (<paramref name="x"/>, <paramref name="y"/>) (y down) is pushed, given the way it was:
    /// it keeps that way until it comes back within <see cref="Back"/> of the middle, and takes a new one past
    /// <see cref="Pushed"/> along its stronger axis.
    /// </summary>
    public static PadButton StickWay(float x, float y, PadButton was)
    {
        var strongest = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (strongest < Back) return PadButton.None;
        if (strongest < Pushed) return was;
        return MathF.Abs(x) >= MathF.Abs(y) ? (x > 0 ? PadButton.Right : PadButton.Left) : (y > 0 ? PadButton.Down : PadButton.Up);
    }
}
