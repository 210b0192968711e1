using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Mixing;
using Tinkerphone.Game.Tests.Stages;

namespace Tinkerphone.Game.Tests.ColorStage;

/// <summary>
/// One visit of the colour stage, headless and strict, played with the mouse: the stage started on its own as a
/// designer would start it, every button tapped and every block carried by pressing on it, gliding and letting
/// go. The steps mirror what a child does; each waits for the scene to offer the move first.
/// </summary>
internal sealed class ColorRun : StageRun
{
    public const float TankWidth = 201.57f;
    public const float TankFull = 163.5f;
    public const float BlockLine = 4.8f;

    /// <summary>Drop areas: xmin, ymin, xmax, ymax.</summary>
    public static readonly (float X0, float Y0, float X1, float Y1) Station = (0.48f, -2.96f, 2.76f, -1.24f);
    public static readonly (float X0, float Y0, float X1, float Y1) Belt = (4.32f, -3.44f, 7.12f, 0.71f);

    // Where a child puts a block: the places the built-in player drops it.
    public static readonly Vector2 UnderValve = ColorWalkthrough.UnderValve;
    public static readonly Vector2 OnBelt = ColorWalkthrough.OnBelt;
    public static readonly Vector2 StationRest = new(1.56f, -2.24f);

    private ColorRun(HeadlessHost host) : base(host) { }

    /// <summary>Scene 2 started on its own, after its first frame.</summary>
    public static ColorRun Start(GameSettings? settings = null) => new(Boot(GameScenes.Color, settings ?? MixingRun.Settings()));

    public float TankHeight(int n) => Find("color" + n).Get<TiledSprite>()!.Dimensions.Y;

    public bool HasHandler(string name) => Find(name).Has<s2_drag>();

    /// <summary>How many times the stage has written "end" to the debug log (as a debug line, quiet in normal play).</summary>
    public int Ends => Host.Log.Entries.Count(e => e == (LogLevel.Debug, "end"));

    public void TapWhenEnabled(string name)
    {
        Until(() => ButtonEnabled(name) && Runtime.Tweens.CountOf(Find(name)) == 0, $"{name} never became pressable");
        Press(name);
    }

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
