using System.Numerics;
using Raylib_cs;
using Tinkerphone.Engine;
using Tinkerphone.Game;
using Tinkerphone.Game.Access;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// The whole game played without a held drag, through the window's own input path (the feed, headless and
/// strict): from a first launch's consent panel, the parental gate answered by typed digits, through the five
/// stages and home again, by keys alone, by a gamepad alone, by one switch with its timer, and by still taps
/// with the mouse moved only between them; and by Enter struck every half second whatever the screen shows.
/// </summary>
public sealed class WaysToPlayTests : IDisposable
{
    public enum Way { Keys, Gamepad, OneSwitch, TapToCarry, EnterAgainAndAgain }

    private readonly string _dir = Directory.CreateTempSubdirectory("tp-ways-").FullName;
    private readonly FakeWindow _window = new();
    private readonly Viewport _view = Viewport.Fit(1280, 720);
    // The switch's focus has left the next move since the last choice (and so must come round again).
    private bool _wentRound;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Run
    {
        public required HeadlessHost Host;
        public required InputFeed Feed;
        public required FocusRing Ring;
        public readonly List<int> Visited = [];
        public int Frames;
        public int RingSteps;
        public Runtime Runtime => Host.Runtime;
    }

    private Run Start(Preferences? preferences = null)
    {
        var host = GameBoot.CreateHost(new GameSettings { AdsLatency = 0.2f }, _dir, strict: true, preferences: preferences);
        var ring = FocusRing.Of(host.Runtime)!;
        var run = new Run { Host = host, Ring = ring, Feed = new InputFeed { Ring = ring, Carry = TapToCarry.Of(host.Runtime) } };
        GameBoot.StartAt(host.Runtime, 0);
        host.Runtime.SceneLoaded += run.Visited.Add;
        return run;
    }

    private void Frame(Run run)
    {
        run.Feed.Apply(_window, run.Runtime.Input, Vector2.One, _view, person: true);
        _window.NextFrame();
        run.Host.Step();
        run.Frames++;
    }

    // The grown-up types the gate's number on the keyboard, a digit at a time, number row and keypad in turn.
    private bool TypeGateDigit(Run run)
    {
        if (run.Runtime.Platform is not ParentalGate gate || gate.NextDigitButton() is not { } key) return false;
        var digit = key.Name[^1] - '0';
        _window.Strike(gate.Typed.Length % 2 == 0 ? KeyboardKey.Zero + digit : KeyboardKey.Kp0 + digit);
        return true;
    }

    [Theory]
    [InlineData(Way.Keys)]
    [InlineData(Way.Gamepad)]
    [InlineData(Way.OneSwitch)]
    [InlineData(Way.TapToCarry)]
    [InlineData(Way.EnterAgainAndAgain)] // a helper guiding a child's hand: Enter, whatever the screen shows
    public void The_whole_game_from_the_first_consent_to_home(Way way)
    {
        var prefs = new Preferences { OneSwitch = way == Way.OneSwitch, SwitchSeconds = 0.8f };
        var run = Start(prefs);
        var moves = new NextMoves(run.Runtime);
        var calm = 0.0;
        var chosen = 0;
        FocusTarget? last = null;
        while (run.Frames < 60 * 60 * 20 && !(run.Visited.Count >= 6 && run.Runtime.SceneIndex == 0))
        {
            var now = run.Runtime.Clock.RealTime;
            if (now >= calm && Act(run, way, moves, ref chosen))
                calm = now + 0.45;
            Frame(run);
            if (run.Ring.Shown && !run.Ring.OnNextMove && run.Ring.Focused != last) { run.RingSteps++; _wentRound = true; } // off the next move
            last = run.Ring.Focused;
        }

        Assert.Equal([1, 2, 3, 4, 5, 0], run.Visited);
        Assert.Empty(run.Runtime.StrictFailures);
        Assert.Equal(100, run.Runtime.Store.GetInt("PolicyOff")); // the consent was given, behind the gate
        Assert.True(chosen > 20, $"only {chosen} choices");
        Console.WriteLine($"ways to play: {way} reached scene 0 after {run.Frames} frames ({chosen} choices, {run.RingSteps} times the focus rested elsewhere)");
        // the switch's timer walks the focus on by itself, and the chooser waits for it to come round
        if (way == Way.OneSwitch) Assert.True(run.RingSteps > 20, $"the switch's focus stepped off the next move only {run.RingSteps} times");
    }

    private bool Act(Run run, Way way, NextMoves moves, ref int chosen)
    {
        if (TypeGateDigit(run)) return true;
        var ring = run.Ring;
        switch (way)
        {
            case Way.Keys or Way.Gamepad:
                if (!ring.Shown)
                {
                    if (moves.Next() == null) return false;
                    if (way == Way.Keys) _window.Strike(KeyboardKey.Tab); else _window.Push(PadButton.Down);
                    return false;
                }
                if (!ring.OnNextMove) return false;
                if (ring.Targets.Count > 1)
                {
                    // there and back again: the arrows move the focus, and it comes home to the next move
                    if (way == Way.Keys) { _window.Strike(KeyboardKey.Right); _window.Strike(KeyboardKey.Left); }
                    else { _window.Push(PadButton.Down); _window.Push(PadButton.Up); }
                }
                if (way == Way.Keys) _window.Strike(chosen % 2 == 0 ? KeyboardKey.Enter : KeyboardKey.Space);
                else _window.Push(PadButton.Accept);
                chosen++;
                return true;
            case Way.EnterAgainAndAgain:
                _window.Strike(KeyboardKey.Enter);
                chosen++;
                return true;
            case Way.OneSwitch:
                if (!ring.OnNextMove) return false; // wait for the focus to come round to it
                // every third choice among several, let the timer walk the focus all the way round first
                if (chosen % 3 == 0 && ring.Targets.Count > 1 && !_wentRound) return false;
                _wentRound = false;
                if (chosen % 2 == 0) _window.Strike(KeyboardKey.Space);
                else _window.ClickWithinFrame(new Vector2(5, 5), lost: false); // the mouse button is the switch too
                chosen++;
                return true;
            default:
                return TapMove(run, moves, ref chosen);
        }
    }

    // Tap to carry: a still tap lifts the thing, the mouse moves (no button held) to the place, a still tap lets go.
    private bool TapMove(Run run, NextMoves moves, ref int chosen)
    {
        var carry = TapToCarry.Of(run.Runtime)!;
        var cam = run.Runtime.MainCamera;
        if (cam == null || moves.Next() is not { } move || carry.Carried != null) return false;
        var (press, release) = NextMoves.PointerPath(move);
        Click(cam.WorldToScreen(new Vector3(press, 0)));
        chosen++;
        if (move.Kind == AutoMoveKind.Tap) return true;
        Frame(run);
        Frame(run);
        Assert.Same(move.Target, carry.Carried);
        for (var k = 1; k <= 20; k++)
        {
            _window.MousePosition = cam.WorldToScreen(new Vector3(Vector2.Lerp(press, release, k / 20f), 0));
            Frame(run);
        }
        if (carry.Carried != null) Click(cam.WorldToScreen(new Vector3(release, 0))); // else the stage took it on the way
        return true;
    }

    private void Click(Vector2 at)
    {
        _window.MousePosition = at;
        _window.ClickWithinFrame(at, lost: false);
    }
}
