using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Tests.Mixing;

namespace Tinkerphone.Game.Tests.ColorStage;

/// <summary>
/// One visit of the colour stage, headless and strict, played with the mouse: the stage started on its own as a
/// designer would start it, every button tapped and every block carried by pressing on it, gliding and letting
/// go. The steps mirror what a child does; each waits for the scene to offer the move first.
/// </summary>
internal sealed class ColorRun
{
    public const float TankWidth = 201.57f;
    public const float TankFull = 163.5f;
    public const float BlockLine = 4.8f;

    /// <summary>Drop areas: xmin, ymin, xmax, ymax.</summary>
    public static readonly (float X0, float Y0, float X1, float Y1) Station = (0.48f, -2.96f, 2.76f, -1.24f);
    public static readonly (float X0, float Y0, float X1, float Y1) Belt = (4.32f, -3.44f, 7.12f, 0.71f);

    // Places in each drop area, where a child would put a block.
    public static readonly Vector2 UnderValve = new(1.6f, -2.1f);
    public static readonly Vector2 OnBelt = new(5.7f, -1.1f);
    public static readonly Vector2 StationRest = new(1.56f, -2.24f);

    private ColorRun(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameManager Game => GameManager.Instance;

    /// <summary>Scene 2 started on its own, after its first frame.</summary>
    public static ColorRun Start(GameSettings? settings = null)
    {
        var host = GameBoot.CreateHost(settings ?? MixingRun.Settings());
        GameBoot.StartAt(host.Runtime, 2);
        host.Step();
        return new ColorRun(host);
    }

    public SceneObject Find(string name) => Host.Find(name);

    public float Alpha(string name) => Find(name).Sprite!.Tint.A;

    public int Order(string name) => Find(name).Sprite!.DrawOrder;

    public Vector2 Position(string name) => Xy(Find(name).Position);

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    public float TankHeight(int n) => Find("color" + n).Get<TiledSprite>()!.Dimensions.Y;

    public bool ButtonEnabled(string name) => Find(name).Get<MessageButton>()!.Enabled;

    public bool HasHandler(string name) => Find(name).Has<s2_drag>();

    public float CameraX => Find("StageCamera").Position.X;

    /// <summary>How many times the stage has written "end" to the debug log.</summary>
    public int Ends => Host.Log.Entries.Count(e => e.Line == "end");

    public void Until(Func<bool> condition, string what, float seconds = 20) => Assert.True(Host.StepUntil(condition, seconds), what);

    public void TapWhenEnabled(string name)
    {
        Until(() => ButtonEnabled(name) && Runtime.Tweens.CountOf(Find(name)) == 0, $"{name} never became pressable");
        Press(name);
    }

    /// <summary>Taps a button that shuts itself when it acts, and waits until it has acted.</summary>
    public void Press(string name)
    {
        Host.Tap(name);
        Until(() => !ButtonEnabled(name), $"{name} did not take the tap", seconds: 1);
    }

    /// <summary>
    /// Presses on the middle of the object's collider and glides the pointer so that the object's own position
    /// passes through <paramref name="via"/>, then lets go unless told not to.
    /// </summary>
    public void Carry(string name, bool release, params Vector2[] via)
    {
        var obj = Find(name);
        var (min, max) = obj.Collider!.WorldBounds();
        var grab = (min + max) / 2;
        var offset = grab - Xy(obj.Position);
        Host.Press(grab);
        var from = grab;
        foreach (var p in via)
        {
            var to = p + offset;
            for (var i = 1; i <= 12; i++) Host.Move(Vector2.Lerp(from, to, i / 12f));
            from = to;
        }
        if (release) Host.Release();
    }

    public void Carry(string name, params Vector2[] via) => Carry(name, true, via);

    /// <summary>Opens the four tank valves in that order and waits until the colour buttons can be pressed.</summary>
    public void UntilColoursOffered(string valves = "1234")
    {
        foreach (var v in valves) TapWhenEnabled("valve" + v);
        Until(() => ButtonEnabled("colr1"), "the colour buttons never woke", seconds: 15);
    }

    /// <summary>Picks the colour and waits until block <paramref name="first"/> may be carried to the station.</summary>
    public void PickColour(int colour, int first = 4)
    {
        Press("colr" + colour);
        UntilOffered(first, station: true);
    }

    /// <summary>Waits until the block carries a fresh handler and its area is open.</summary>
    public void UntilOffered(int block, bool station)
    {
        Until(() => HasHandler("block" + block) && (station ? Game.rect1Check : Game.rect2Check),
            $"block {block} was never offered for the {(station ? "station" : "belt")}");
        Host.Step();
    }

    /// <summary>One block's four moves: to the station, the filling valve, onto the belt; until the belt stops.</summary>
    public void ColourBlock(int block)
    {
        UntilOffered(block, station: true);
        Carry("block" + block, UnderValve);
        TapWhenEnabled("valve5");
        UntilOffered(block, station: false);
        Carry("block" + block, OnBelt);
        Until(() => !Find("lines").Get<SpriteAnimator>()!.IsPlaying, $"the belt never stopped after block {block}");
    }
}
