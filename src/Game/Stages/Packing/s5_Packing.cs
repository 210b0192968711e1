using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The packing stage, scene 5, the last one. It runs as one chain of steps, each started by a tween that names
/// it on completion, a delayed call, the per-frame step, a drop reported by <see cref="s5_drag"/> or a button:
/// <list type="number">
/// <item>the belt carries the three finished phones through the packing machine, where
/// <see cref="CollisionScript"/> wraps each one and marks it packed in the game state;</item>
/// <item>once all three are packed the belt stops, the camera pans along after 2 s and the open box drops in;</item>
/// <item>three times the phone at the front of the belt pulses and is carried onto its outline in the box; after
/// the first and the second the belt moves on by 2 to bring the next one;</item>
/// <item>1 s after the box holds all three the box closes; meanwhile the truck backs in, and the closed box is
/// carried onto it, where it drops into place with a bounce;</item>
/// <item>home and replay grow in with a burst of stars and start swinging; each shows the banner and leaves.</item>
/// </list>
/// The stage also counts a visit for the rate-this-app popup and lets it come up when it is due. Every completion
/// goes back to this object, "s5_Packing". A missing object ends the step that looks it up, and with it the chain.
/// </summary>
[LooksUp("packs", "tire1..10", "lines1..3", "StageCamera", "box", "front1..3", "front1..3a", "front", "truck", "tire",
    "home", "replay", "finalstars")]
public sealed class s5_Packing : StageController
{
    /// <summary>The clip the belt's line animations play.</summary>
    public const string BeltClip = "run";

    private const int Phones = 3;
    private const float BeltY = -1.74f;

    /// <summary>The box-closing step has been scheduled (the per-frame test fires once).</summary>
    private bool checkBoxes;
    /// <summary>All three phones are packed and the camera pan has started (the per-frame test fires once).</summary>
    private bool checkAll;
    /// <summary>How far the belt moves on, in local x, each time a phone has been placed: 0 at start, then 2.</summary>
    private float move;
    /// <summary>Phones made draggable so far, 0 to 3.</summary>
    private int boxCount;

    protected override void OnStarted()
    {
        checkBoxes = false;
        move = 0;
        boxCount = 0;
        var game = GameManager.Instance;
        game.check1 = false;
        game.check2 = false;
        game.check3 = false;
        checkAll = false;

        // A visit to the end of the factory is the moment worth a rating; the popup decides whether it is due.
        if (RatePopup.Of(Runtime) is { } rate)
        {
            rate.CountCustomEvent();
            rate.ShowIfDue();
        }

        Tweens.MoveTo(Find("packs"), new TweenSpec { X = -5, Y = BeltY, IsLocal = true, Time = 5, Ease = Ease.linear });
        BeltRuns();
    }

    protected override void OnFrame()
    {
        var game = GameManager.Instance;
        if (game.check1 && game.check2 && game.check3 && !checkAll)
        {
            BeltStops();
            Tweens.MoveTo(Find("StageCamera"), new TweenSpec { X = 4.8f, Y = 0, IsLocal = true, Time = 1.5f, Delay = 2, Ease = Ease.linear, OnComplete = nameof(showBoxes), OnCompleteTarget = Object });
            checkAll = true;
        }

        if (Find("box").ChildCount == 4 && !checkBoxes)
        {
            CallLater(nameof(packedBox), 1);
            checkBoxes = true;
        }

        Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    // ---- the box ---------------------------------------------------------------------------------

    /// <summary>The camera has reached the table: the open box drops in.</summary>
    private void showBoxes()
    {
        Tweens.MoveTo(Find("box"), new TweenSpec { X = 3.67f, Y = -2.01f, IsLocal = true, Time = 0.7f, Ease = Ease.easeOutBounce, OnComplete = nameof(dragBoxes), OnCompleteTarget = Object });
    }

    /// <summary>The box has arrived, or the belt has brought the next phone: that phone may be carried into the box.</summary>
    private void dragBoxes()
    {
        boxCount++;
        if (boxCount == 1)
        {
            // the packed phones are bigger than the bare ones were: easier to take
            for (var n = 1; n <= Phones; n++) Find<BoxCollider>("front" + n).Size = new Vector3(1, 1, 0.2f);
        }
        var phone = Find("front" + boxCount);
        phone.Add<s5_drag>();
        phone.Add<ScaleBtnEffect>();
        BeltStops();
    }

    /// <summary>A phone has just been placed on its outline in the box.</summary>
    public void nextObj()
    {
        move = 2;
        if (boxCount >= Phones)
        {
            Log.Debug("b");
            Tweens.MoveTo(Find("truck"), new TweenSpec { X = 10.44f, Y = -0.85f, IsLocal = true, Time = 2, Ease = Ease.linear, OnComplete = nameof(dragPackBox), OnCompleteTarget = Object });
            Tweens.RotateTo(Find("tire"), new TweenSpec { Z = 1080, Time = 4, Ease = Ease.linear });
            return;
        }
        var packs = Find("packs");
        Tweens.MoveTo(packs, new TweenSpec { X = packs.LocalPosition.X + move, Y = BeltY, IsLocal = true, Time = 2, Ease = Ease.linear, OnComplete = nameof(dragBoxes), OnCompleteTarget = Object });
        BeltRuns();
    }

    /// <summary>1 s after the box first holds all three: the outlines and the front wall go, the lid is shut.</summary>
    private void packedBox()
    {
        for (var n = 1; n <= Phones; n++) Hide("front" + n + "a");
        Hide("front");
        Find<Sprite>("box").SetSprite("box");
    }

    // ---- the truck and the end -------------------------------------------------------------------

    /// <summary>The truck has backed in: the box may be carried onto it.</summary>
    private void dragPackBox()
    {
        var box = Find("box");
        box.Add<s5_drag>();
        box.Add<ScaleBtnEffect>();
        Tweens.StopAll(Find("tire"));
    }

    /// <summary>The drag handler has put the box on the truck, a little above its bed: it drops into place.</summary>
    public void drop(SceneObject obj)
    {
        Tweens.MoveTo(obj, new TweenSpec { X = -2.43f, Y = 0.71f, IsLocal = true, Time = 1, Delay = 0.2f, Ease = Ease.easeOutBounce, OnComplete = nameof(shwnext), OnCompleteTarget = Object });
    }

    private void shwnext()
    {
        Tweens.ScaleTo(Find("home"), new TweenSpec { X = 0.4f, Y = 0.4f, IsLocal = true, Time = 1, Delay = 0.1f, Ease = Ease.easeOutElastic });
        Tweens.ScaleTo(Find("replay"), new TweenSpec { X = 0.4f, Y = 0.4f, IsLocal = true, Time = 1, Delay = 0.3f, Ease = Ease.easeOutElastic, OnComplete = nameof(Btns), OnCompleteTarget = Object });
    }

    private void Btns()
    {
        Find<ParticleEmitter>("finalstars").Play();
        Find<SoundSource>("finalstars").Play();
        Find("home").Add<ButtonEffect>();
        Find("replay").Add<ButtonEffect>();
        // they wait, disabled, until they have grown to a finger's size
        Button("home").Enabled = true;
        Button("replay").Enabled = true;
    }

    /// <summary>The home button: the banner comes back, then the menu.</summary>
    public void home()
    {
        MobAdsNetwork.instance?.showBanner();
        Runtime.LoadScene(GameScenes.Menu);
    }

    /// <summary>The replay button: the banner comes back, then the factory starts again at the mixing stage.</summary>
    public void replay()
    {
        MobAdsNetwork.instance?.showBanner();
        Runtime.LoadScene(GameScenes.FirstStage);
    }

    // ---- the belt --------------------------------------------------------------------------------

    /// <summary>The rollers turn without end and the belt's lines run.</summary>
    private void BeltRuns()
    {
        var spin = new TweenSpec { Z = -1080, Time = 1, Ease = Ease.linear, Loop = LoopType.loop };
        for (var n = 1; n <= 10; n++) Tweens.RotateTo(Find("tire" + n), spin);
        for (var n = 1; n <= 3; n++) Find<SpriteAnimator>("lines" + n).Play(BeltClip);
    }

    /// <summary>The rollers and the lines stand still.</summary>
    private void BeltStops()
    {
        for (var n = 1; n <= 10; n++) Tweens.StopAll(Find("tire" + n));
        for (var n = 1; n <= 3; n++) Find<SpriteAnimator>("lines" + n).Stop();
    }
}
