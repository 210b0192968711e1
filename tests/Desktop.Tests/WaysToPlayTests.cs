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

    // ---- each way on its own ------------------------------------------------------------------------------

    // The mixing stage on its own, adverts off, the first sack on the truck waiting to be carried to the bowl.
    private (Run Run, SceneObject Sack, Vector3 From) AtTheFirstSack(Preferences? preferences = null)
    {
        var host = GameBoot.CreateHost(new GameSettings { AdsEnabled = false, ParentalGate = false, IdleHints = false }, _dir, preferences: preferences);
        var ring = FocusRing.Of(host.Runtime)!;
        var run = new Run { Host = host, Ring = ring, Feed = new InputFeed { Ring = ring, Carry = TapToCarry.Of(host.Runtime) } };
        GameBoot.StartAt(host.Runtime, 1);
        var moves = new NextMoves(host.Runtime);
        for (var i = 0; i < 600 && moves.Next() is not { Kind: AutoMoveKind.Drag }; i++) Frame(run);
        var sack = Assert.IsType<AutoMove>(moves.Next()).Target;
        return (run, sack, sack.Position);
    }

    private void Seconds(Run run, float seconds)
    {
        for (var t = 0f; t < seconds; t += run.Host.FixedDeltaTime) Frame(run);
    }

    // The menu of a player who has answered the consent panel, Play sprung up and waiting.
    private Run AtTheMenu()
    {
        File.WriteAllText(Path.Combine(_dir, "store.json"), """{ "PolicyOff": 100, "ConsentSet": 1 }""");
        var host = GameBoot.CreateHost(new GameSettings { AdsEnabled = false, ParentalGate = false }, _dir);
        var ring = FocusRing.Of(host.Runtime)!;
        var run = new Run { Host = host, Ring = ring, Feed = new InputFeed { Ring = ring, Carry = TapToCarry.Of(host.Runtime) } };
        GameBoot.StartAt(host.Runtime, 0);
        var moves = new NextMoves(host.Runtime);
        for (var i = 0; i < 1200 && moves.Next() == null; i++) Frame(run);
        return run;
    }

    [Fact]
    public void The_arrows_walk_the_ring_with_a_tick_and_Enter_presses_what_it_rests_on()
    {
        var run = AtTheMenu();
        var play = run.Runtime.Find("Play");
        var oneShots = run.Runtime.OneShots;
        _window.Strike(KeyboardKey.Tab);
        Frame(run);
        Assert.True(run.Ring.Shown);
        Assert.Same(play, run.Ring.Focused!.Value.Thing); // the ring starts on the next move
        Assert.Equal("button_up", oneShots.Last?.Name);
        var things = run.Ring.Targets.Count;
        Assert.True(things >= 3, $"{things} things to focus in the menu"); // Play, the privacy button, the grown-ups' gear

        var seen = new HashSet<SceneObject?>();
        for (var i = 0; i < things; i++)
        {
            var tick = oneShots.LastAt;
            _window.Strike(i % 2 == 0 ? KeyboardKey.Right : KeyboardKey.Down);
            Frame(run);
            Assert.True(oneShots.LastAt > tick, "a step of the focus made no sound");
            seen.Add(run.Ring.Focused!.Value.Thing);
        }
        Assert.Equal(things, seen.Count); // every thing once, and round to the first again
        Assert.Same(play, run.Ring.Focused!.Value.Thing);
        _window.ShiftHeld = true;
        _window.Strike(KeyboardKey.Tab);
        Frame(run);
        _window.ShiftHeld = false;
        var gear = run.Runtime.Find("grownUpsBtn");
        Assert.Same(run.Ring.Targets[^1].Thing, run.Ring.Focused!.Value.Thing); // Shift+Tab goes back round
        while (run.Ring.Focused!.Value.Thing != gear) { _window.Strike(KeyboardKey.Left); Frame(run); }
        _window.Strike(KeyboardKey.Space);
        Seconds(run, 1);
        Assert.True(run.Runtime.Find("grownUpsCorner").Get<GrownUpsCorner>()!.IsOpen, "Space on the gear did not open the corner");
        Assert.Equal(0, run.Runtime.SceneIndex);

        _window.MousePosition = new Vector2(300, 300); // the mouse is used: the ring hides
        Frame(run);
        _window.MousePosition = new Vector2(340, 320);
        Frame(run);
        Assert.False(run.Ring.Shown);
    }

    [Fact]
    public void Escape_puts_a_thing_in_hand_back_and_goes_no_further()
    {
        var (run, sack, from) = AtTheFirstSack();
        _window.Strike(KeyboardKey.Tab);
        _window.Strike(KeyboardKey.Enter);
        Seconds(run, 0.2f);
        Assert.Same(sack, run.Ring.Carried);
        Assert.True(sack.Position.Y > from.Y + 0.1f, "the sack in hand was not lifted");
        Assert.Null(run.Ring.Targets[0].Thing); // the places that take it, the bowl first
        _window.Strike(KeyboardKey.Escape);
        var backs = 0;
        for (var i = 0; i < 36; i++)
        {
            Frame(run);
            if (run.Runtime.Input.BackPressed) backs++;
        }
        Assert.Equal(0, backs); // the key was used up putting it back
        Assert.Null(run.Ring.Carried);
        Assert.Equal(from, sack.Position);
        Assert.Equal(1, run.Runtime.SceneIndex);
    }

    public enum Tapping { CarriedToTheBowl, PutBackInPlace, HeldTooLong, HeldDrag, TurnedOff }

    [Theory]
    [InlineData(Tapping.CarriedToTheBowl)]
    [InlineData(Tapping.PutBackInPlace)]
    [InlineData(Tapping.HeldTooLong)]
    [InlineData(Tapping.HeldDrag)]
    [InlineData(Tapping.TurnedOff)]
    public void A_still_tap_lifts_a_draggable_and_the_next_tap_lets_it_go(Tapping how)
    {
        var (run, sack, from) = AtTheFirstSack(new Preferences { TapToCarry = how != Tapping.TurnedOff });
        var cam = run.Runtime.MainCamera!;
        var moves = new NextMoves(run.Runtime);
        var (press, release) = NextMoves.PointerPath(moves.Next()!);
        var down = cam.WorldToScreen(new Vector3(press, 0));
        var bowl = cam.WorldToScreen(new Vector3(release, 0));
        var carry = TapToCarry.Of(run.Runtime)!;

        _window.MousePosition = down;
        _window.MouseHeld = _window.MousePressed = true;
        Frame(run);
        if (how is Tapping.HeldTooLong) Seconds(run, TapToCarry.StillSeconds + 0.1f);
        if (how is Tapping.HeldDrag)
            for (var k = 1; k <= 10; k++) { _window.MousePosition = Vector2.Lerp(down, bowl, k / 10f); Frame(run); }
        _window.MouseHeld = false;
        _window.MouseReleased = true;
        Frame(run);
        Assert.Equal(how is Tapping.CarriedToTheBowl or Tapping.PutBackInPlace ? sack : null, carry.Carried);

        if (how == Tapping.CarriedToTheBowl)
        {
            for (var k = 1; k <= 10; k++) { _window.MousePosition = Vector2.Lerp(down, bowl, k / 10f); Frame(run); }
            Assert.NotEqual(from, sack.Position); // it followed the pointer with no button held
            if (carry.Carried != null) _window.ClickWithinFrame(bowl, lost: false);
        }
        if (how == Tapping.PutBackInPlace) _window.ClickWithinFrame(down, lost: false);
        Seconds(run, 1.5f);

        Assert.Null(carry.Carried);
        var inBowl = how is Tapping.CarriedToTheBowl or Tapping.HeldDrag;
        Assert.Equal(inBowl, sack.Position != from);
        Assert.Equal(inBowl, sack.Get<GrabAndFollow>() == null); // the stage took it and let it go
    }

    [Theory]
    [InlineData(0f, 0f, PadButton.None, PadButton.None)]
    [InlineData(0.9f, 0.1f, PadButton.None, PadButton.Right)]
    [InlineData(-0.2f, -0.95f, PadButton.None, PadButton.Up)]
    [InlineData(0.45f, 0f, PadButton.None, PadButton.None)]   // half way over: not yet a push
    [InlineData(0.45f, 0f, PadButton.Right, PadButton.Right)] // and not yet back: still the same push
    [InlineData(0.2f, 0.1f, PadButton.Right, PadButton.None)] // back near the middle
    [InlineData(0.1f, 0.7f, PadButton.Right, PadButton.Down)] // swung round to another way
    public void The_stick_moves_the_focus_once_a_push(float x, float y, PadButton was, PadButton way) =>
        Assert.Equal(way, Gamepads.StickWay(x, y, was));
}

