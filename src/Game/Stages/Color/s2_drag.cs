using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The colour stage's drag handler. <see cref="s2_Color"/> attaches a fresh one to a block (tag "blocks") each
/// time the block may be carried: first from the block line to the filling station under the fifth valve
/// (area 1), then, once coloured, onto the belt (area 2). The game state's flags say which area is open; the
/// controller opens one at a time. Both areas are tested on every drag tick, each with its own flag, and a block
/// is taken on the tick its position is strictly inside the open area, or its picture's middle lies over the
/// filling platform or the belt as drawn, while the finger is still down.
/// Anything else it sits on is not carried: a press on it is answered as a poke.
/// </summary>
[LooksUp("s2_Color", "downs", "arrw6", "arrw7", "random1..6", "voice1..7", "shine1", "station", "belt")]
public sealed class s2_drag : StageDrag, IDropAreas
{
    private const string BlockTag = "blocks";
    private const int StationOrder = 7;

    // Drop areas: xmin, ymin, xmax, ymax in world units.
    private static readonly Area Station = new(0.48f, -2.96f, 2.76f, -1.24f);
    private static readonly Area Belt = new(4.32f, -3.44f, 7.12f, 0.71f);

    private bool IsBlock => Object.Tag == BlockTag;

    /// <summary>Anything else this handler sits on is not carried: a press on it is answered as a poke.</summary>
    protected override bool TakesPress => IsBlock;

    protected override void Pressed()
    {
        if (!IsBlock) return;
        var game = GameManager.Instance;
        PlaySound("downs");
        Tweens.Pause(Object);
        if (game.rect1Check) ShowArrow("arrw6");
        if (game.rect2Check) ShowArrow("arrw7");
        SetOrder(CarriedOrder);
        LayerSprite().DrawOrder = CarriedOrder + 1;
    }

    protected override void Dragged()
    {
        if (!IsBlock) return;
        var game = GameManager.Instance;
        if (game.rect1Check && Lands(In(Station), "station")) IntoStation(game);
        if (game.rect2Check && Lands(In(Belt), "belt")) OntoBelt(game);
    }

    protected override void Released()
    {
        if (!IsBlock) return;
        var game = GameManager.Instance;
        SnapBack(); // the colour layer stays drawn at 61
        if (game.rect1Check) HideArrow("arrw6");
        if (game.rect2Check) HideArrow("arrw7");
    }

    // ---- settles ---------------------------------------------------------------------------------

    /// <summary>The block is let go just above the filling station, growing to full size; the controller drops it in.</summary>
    private void IntoStation(GameManager game)
    {
        LetGo();
        Tweens.ScaleTo(Object, new TweenSpec { X = 1, Y = 1, Time = 0.7f, Ease = Ease.linear });
        PlaySound("random" + Random.Range(1, 7));
        PraiseVoice();
        Object.LocalPosition = new Vector3(1.56f, -1.52f, 0);
        HideArrow("arrw6");
        game.rect1Check = false;
        Controller<s2_Color>().drop(Object);
    }

    /// <summary>The block is put at the start of the belt, keeping the size its pulse had; the controller runs the belt.</summary>
    private void OntoBelt(GameManager game)
    {
        LetGo();
        PraiseVoice();
        Find<ParticleEmitter>("shine1").Play();
        Object.LocalPosition = new Vector3(6.4f, -1.12f, 0);
        HideArrow("arrw7");
        game.rect2Check = false;
        Controller<s2_Color>().place(Object);
    }

    /// <summary>The handler and any pulse come off, the block's tweens stop, and it is drawn at the station's order.</summary>
    private void LetGo()
    {
        RemoveHandler();
        RemovePulse();
        StopTweens();
        SetOrder(StationOrder);
        LayerSprite().DrawOrder = StationOrder + 1;
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private bool In(in Area a) => InRect(a.XMin, a.YMin, a.XMax, a.YMax);

    /// <summary>The sprite of the block's first child, its colour layer.</summary>
    private Sprite LayerSprite() =>
        Object.ChildCount > 0 && Object.GetChild(0).Sprite is { } s ? s : throw new MissingObjectException($"sprite of the first child of \"{Object.Name}\"");

    /// <summary>The areas of what this handler carries, open or not (the desktop's F2 view draws them).</summary>
    public void ListDropAreas(List<DropArea> into)
    {
        if (!IsBlock) return;
        var game = GameManager.Instance;
        into.Add(Station.For("filling station", game.rect1Check));
        into.Add(Belt.For("belt", game.rect2Check));
        AddOverArea(into, "station", game.rect1Check);
        AddOverArea(into, "belt", game.rect2Check);
    }

    private readonly record struct Area(float XMin, float YMin, float XMax, float YMax)
    {
        public DropArea For(string name, bool live) => new(name, new Vector2(XMin, YMin), new Vector2(XMax, YMax), live);
    }
}
