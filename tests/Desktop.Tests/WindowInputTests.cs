using System.Numerics;
using Raylib_cs;
using Tinkerphone.Desktop;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop.Tests;

/// <summary>The window's input handed to a real game, headless, from a window that reports what a test says.</summary>
public sealed class WindowInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-input-").FullName;
    private readonly FakeWindow _window = new();
    private readonly InputFeed _feed = new();
    private readonly Viewport _view = Viewport.Fit(1280, 720);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private WindowKeys Frame(HeadlessHost host, bool person = true)
    {
        var keys = _feed.Apply(_window, host.Runtime.Input, Vector2.One, _view, person);
        _window.NextFrame();
        host.Step();
        return keys;
    }

    private void Frames(HeadlessHost host, float seconds)
    {
        for (var t = 0f; t < seconds; t += host.FixedDeltaTime) Frame(host);
    }

    [Theory]
    [InlineData(false)] // the window library saw both edges
    [InlineData(true)]  // it saw neither; the window system's own events found the click
    public void A_click_and_a_key_stroke_each_within_one_frame_reach_the_game(bool lostByWindowLibrary)
    {
        var host = GameBoot.CreateHost(new GameSettings { ParentalGate = false, IdleHints = false, AdsLatency = 0.2f }, _dir);
        GameBoot.StartAt(host.Runtime, GameScenes.Menu);
        Assert.True(host.StepUntil(() => host.Runtime.TryFind("startBtn", out var b) && b.Get<MessageButton>()!.Enabled, 10), "no start button");

        _window.ClickWithinFrame(host.ScreenOf(host.Find("startBtn")), lostByWindowLibrary);
        Frames(host, 0.5f);
        Assert.Equal(100, host.Runtime.Store.GetInt("PolicyOff"));
        Assert.False(host.Runtime.TryFind("startBtn", out _), "the gate is still up");

        Frames(host, 3);
        _window.Strike(KeyboardKey.Escape);
        Frames(host, 0.5f);
        Assert.Equal(0, host.Find("ExitDialog").Position.X, 3); // the exit dialog slid in
    }

    [Theory]
    [InlineData("F3", WindowKeys.Stats, 0, true)]
    [InlineData("F3 F3", WindowKeys.None, 0, true)]                // struck twice in one frame: on and off again
    [InlineData("Enter", WindowKeys.None, 0, true)]
    [InlineData("alt Enter F2", WindowKeys.FullScreen | WindowKeys.Layout, 0, true)]
    [InlineData("F11 M Backspace Escape", WindowKeys.FullScreen | WindowKeys.Mute, 2, true)]
    [InlineData("F3 F2 F3", WindowKeys.None, 0, false)]           // a player's run: the developer overlays stay shut
    [InlineData("alt Enter F2 M Escape", WindowKeys.FullScreen | WindowKeys.Mute, 1, false)]
    public void Every_key_struck_in_a_frame_is_answered(string strokes, WindowKeys expected, int backs, bool developer)
    {
        var feed = new InputFeed(developerKeys: developer);
        var host = GameBoot.CreateHost(dataDir: _dir); // no scene: only the input is looked at
        foreach (var word in strokes.Split(' '))
        {
            if (word == "alt") _window.AltHeld = true;
            else _window.Strike(Enum.Parse<KeyboardKey>(word));
        }
        Assert.Equal(expected, feed.Apply(_window, host.Runtime.Input, Vector2.One, _view, person: true));
        var seen = 0;
        for (var i = 0; i < 4; i++)
        {
            host.Step();
            if (host.Runtime.Input.BackPressed) seen++;
        }
        Assert.Equal(backs, seen);
    }
}
