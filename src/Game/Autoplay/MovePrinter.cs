using System.Globalization;
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// Writes the next move, as the built-in player would make it, for a player outside the game (a test rig
/// driving the window with real input, an accessibility tool): one line each time the move changes,
/// <c>move tap X Y</c> or <c>move drag X1 Y1 X2 Y2</c>, in whole pixels of the window. A drag presses at
/// X1 Y1 and lets go at X2 Y2. While there is nothing to do (a tween running, an advert's close button not
/// up yet) nothing is written, and the same move is written again once it comes back. While the pointer is
/// held, and for a moment after it is let go (as long as the built-in player lets a scene answer a tap),
/// nothing is written either: a line always means a move to make now, never the one just made. It only reads
/// the screen; a run without it pays nothing.
/// </summary>
public sealed class MovePrinter
{
    private readonly Runtime _runtime;
    private readonly NextMoves _moves;
    private readonly TextWriter _output;
    private readonly Func<Vector2, Vector2> _toWindow;
    private bool _shown;
    private double _quietUntil;
    private AutoMoveKind _kind;
    private (int, int, int, int) _pixels;

    private MovePrinter(Runtime runtime, TextWriter output, Func<Vector2, Vector2> toWindow)
    {
        _runtime = runtime;
        _moves = new NextMoves(runtime);
        _output = output;
        _toWindow = toWindow;
    }

    /// <summary>
    /// Prints after every frame from now on. <paramref name="toWindow"/> turns a point of the game's view
    /// (pixels, origin top-left) into a point of the window as the window system counts it.
    /// </summary>
    public static MovePrinter Attach(Runtime runtime, TextWriter output, Func<Vector2, Vector2> toWindow)
    {
        var printer = new MovePrinter(runtime, output, toWindow);
        runtime.FrameEnded += printer.OnFrameEnded;
        return printer;
    }

    private void OnFrameEnded()
    {
        var input = _runtime.Input;
        if (input.MouseHeld || input.MouseUp || input.Touches.Count > 0)
        {
            _shown = false;
            _quietUntil = _runtime.Clock.RealTime + AutoPlayer.SettleAfterTap; // as long as the built-in player lets a scene answer
            return;
        }
        if (_runtime.Clock.RealTime < _quietUntil) return;
        var cam = _runtime.MainCamera;
        var move = cam == null ? null : _moves.Next();
        if (move == null || cam == null)
        {
            _shown = false;
            return;
        }
        var (press, release) = NextMoves.PointerPath(move);
        var a = Pixel(cam, press);
        var b = Pixel(cam, release);
        var pixels = (a.X, a.Y, b.X, b.Y);
        if (_shown && move.Kind == _kind && pixels == _pixels) return;
        _shown = true;
        _kind = move.Kind;
        _pixels = pixels;
        _output.WriteLine(move.Kind == AutoMoveKind.Tap
            ? string.Create(CultureInfo.InvariantCulture, $"move tap {a.X} {a.Y}")
            : string.Create(CultureInfo.InvariantCulture, $"move drag {a.X} {a.Y} {b.X} {b.Y}"));
        _output.Flush(); // a driver reads the line at once, through a pipe
    }

    private (int X, int Y) Pixel(Camera cam, Vector2 world)
    {
        var w = _toWindow(cam.WorldToScreen(new Vector3(world, 0)));
        return ((int)MathF.Round(w.X), (int)MathF.Round(w.Y));
    }
}
