using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The mixing stage, scene 1: sacks of grains become melted plastic, whitened and mixed with chemicals.
/// It runs as one chain of steps, each started by a button, a drop from <see cref="s1_drag"/>, a tween that
/// names it on completion, a timed sequence, a delayed call, or the per-frame step:
/// <list type="number">
/// <item>the loading bar grows; when it is full the overlay goes, one interstitial is asked for, and the truck
/// drives in with its wheels spinning;</item>
/// <item>the four sacks become draggable one after another and settle into the bowl;</item>
/// <item>the camera pans to the furnace; valve 2 swings the needle, lights the flame and melts the sacks;</item>
/// <item>the pan swings in and scoops three times from the bowl, pouring each load into the mixer;</item>
/// <item>the whitener valve sprays for 4 s, the camera pans to the tank, the flask pours twice, the final
/// valve brings in "next", and "next" loads the colour stage.</item>
/// </list>
/// Every completion goes back to this object, "s1_Mixing". A missing object ends the step that looks it up,
/// and with it the chain.
/// </summary>
[LooksUp("bar", "truck2", "tire1", "tire2", "plastic1..4", "valve1..4", "chem", "StageCamera", "shine", "voice1..7",
    "arrw1", "arrw1a", "arrw2a", "arrw4", "arrw7", "needle", "fire", "meltedplastic", "Smoke", "pan", "plasticmix", "partc",
    "shine1", "whitener", "flask", "chempartc", "shine2", "next", "finalstars")]
public sealed class s1_Mixing : StageController
{
    private const float BarFull = 7.28f;
    private const float BarGrowth = 1.5f;          // width units a second
    private const float BarHeight = 0.3416073f;
    private static readonly Vector2 ChemFull = new(112.63f, 141.66f);
    private const float ChemHeightDraining = 141f;
    private const float ChemDrainStep = 1.5f;

    /// <summary>Where the first, second, third and fourth sack rest, in the bowl's own space.</summary>
    private static readonly Vector2[] RestingPlaces = [new(-0.71f, 0.29f), new(-0.06f, 0.2f), new(0.41f, 0.18f), new(0.77f, 0.24f)];

    /// <summary>Sacks settled in the bowl so far, 0 to 4; picks each sack's resting place.</summary>
    private int plasticDrop;
    /// <summary>Calls of <see cref="tireStops"/>: 1 to 4 make sack 1 to 4 draggable, 5 ends the grain phase.</summary>
    private int addDrag;
    /// <summary>How much melted plastic the pan has scooped out, 0.1 a scoop; 0 when created, and scene start leaves it.</summary>
    private float levelDown;
    /// <summary>Calls of <see cref="dragPan"/>: 1 to 3 make the pan draggable, 4 sends it away.</summary>
    private int panCount;
    /// <summary>Calls of <see cref="flaskIn"/>: 1 and 2 bring the flask in for a pour, 3 ends the pours.</summary>
    private int flaskCount;
    /// <summary>The loading overlay, set in the scene.</summary>
    public SceneObject? loading;
    /// <summary>The loading phase is running: from scene start until the bar is full.</summary>
    private bool ok;

    protected override void OnStarted()
    {
        (loading ?? throw new MissingObjectException("the loading overlay (field \"loading\")")).SetActive(true);
        ok = true;
        plasticDrop = 0;
        addDrag = 0;
        panCount = 0;
        flaskCount = 0;
        var game = GameManager.Instance;
        game.rect1Check = false;
        game.rect2Check = false;
        game.flask1 = false;
        game.flask2 = false;
    }

    protected override void OnFrame()
    {
        Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        if (!ok) return;

        var bar = Find<SizedSprite>("bar");
        if (bar.Size.X < BarFull)
        {
            bar.Size = new Vector2(bar.Size.X + BarGrowth * DeltaTime, BarHeight);
            return;
        }

        // The bar is full. The loading phase ends before anything below can fail, so however this frame
        // goes, the advert is asked for once per visit and never again on the frames after.
        ok = false;
        MobAdsNetwork.instance?.ShowInterstitial();
        Tweens.MoveTo(Find("truck2"), new TweenSpec { X = -7.23f, Y = -1.51f, Time = 3, Ease = Ease.linear, OnComplete = nameof(tireStops), OnCompleteTarget = Object });
        var spin = new TweenSpec { Z = -1080, Time = 3, Ease = Ease.linear, Loop = LoopType.loop };
        Tweens.RotateTo(Find("tire1"), spin);
        Tweens.RotateTo(Find("tire2"), spin);
        for (var n = 1; n <= 4; n++) Button("valve" + n).Enabled = false;
        Find<TiledSprite>("chem").Dimensions = ChemFull;
        loading!.SetActive(false);
    }

    // ---- the truck and the sacks ----------------------------------------------------------------

    /// <summary>The truck has stopped (first call) or a sack has settled in the bowl (the four after).</summary>
    private void tireStops()
    {
        addDrag++;
        Tweens.StopAll(Find("tire1"));
        Tweens.StopAll(Find("tire2"));
        if (addDrag <= 4)
        {
            var sack = Find("plastic" + addDrag);
            sack.Add<s1_drag>();
            // the one arrow serves each sack in turn: it stands over the sack that can be taken now
            HintArrow.PlaceOver(Find("arrw1"), sack);
            Show("arrw1");
            return;
        }
        Tweens.MoveTo(Find("StageCamera"), new TweenSpec { X = 0.88f, Y = 0, Time = 2, Ease = Ease.linear, OnComplete = nameof(openValves), OnCompleteTarget = Object });
        PraiseVoice();
        Find<ParticleEmitter>("shine").Play();
        Find<SoundSource>("shine").Play();
    }

    /// <summary>The drag handler has put the sack under "bowl"; it slides to its own place in the bowl.</summary>
    public void drop(SceneObject obj)
    {
        plasticDrop++;
        if (plasticDrop > RestingPlaces.Length) return;
        var place = RestingPlaces[plasticDrop - 1];
        Tweens.MoveTo(obj, new TweenSpec { X = place.X, Y = place.Y, IsLocal = true, Time = 1, Ease = Ease.linear, OnComplete = nameof(tireStops), OnCompleteTarget = Object });
    }

    // ---- the furnace ----------------------------------------------------------------------------

    /// <summary>The camera has reached the furnace: valves 1 and 2 can be turned.</summary>
    private void openValves()
    {
        for (var n = 1; n <= 2; n++) Open("valve" + n, "arrw" + n + "a");
    }

    /// <summary>
    /// A valve button (1 or 2): each valve turns once. Once valve 2 has turned, valve 1 has nothing left to do,
    /// so its arrow goes too (it can still be turned for fun).
    /// </summary>
    public void Valve(int num)
    {
        Turn("valve" + num, "arrw" + num + "a", nameof(shwFire), num);
        if (num == 2) Hide("arrw1a");
    }

    /// <summary>A valve has turned; only valve 2 swings the needle and moves the stage on.</summary>
    private void shwFire(int valveOpened)
    {
        if (valveOpened != 2) return;
        Tweens.RotateTo(Find("needle"), new TweenSpec { Z = 0, Time = 1, Ease = Ease.linear, OnComplete = nameof(plasticMelt), OnCompleteTarget = Object });
    }

    /// <summary>The flame starts blinking, the sacks flatten and the melted plastic rises in the bowl.</summary>
    private void plasticMelt()
    {
        StartSequence(Fire(), nameof(Fire));
        var flatten = new TweenSpec { X = 1, Y = 0, Time = 2, Delay = 0.5f, Ease = Ease.linear };
        for (var n = 1; n <= 4; n++) Tweens.ScaleTo(Find("plastic" + n), flatten);
        Tweens.ScaleTo(Find("meltedplastic"), new TweenSpec { X = 1, Y = 1, Time = 2, Delay = 0.6f, Ease = Ease.linear, OnComplete = nameof(panIn), OnCompleteTarget = Object });
    }

    /// <summary>
    /// The furnace flame: on for 0.1 s, off for 0.1 s, for as long as the scene lives. Each round begins again
    /// the moment it ends (a loop rather than a fresh sequence each round, so the flicker allocates nothing).
    /// </summary>
    private IEnumerator<Wait> Fire()
    {
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            Show("fire");
            yield return Wait.Seconds(0.1f);
            Hide("fire");
        }
    }

    // ---- the pan --------------------------------------------------------------------------------

    private void panIn()
    {
        Find<ParticleEmitter>("Smoke").Play();
        Tweens.MoveTo(Find("pan"), new TweenSpec { X = -2.89f, Y = 1.24f, Time = 0.7f, Ease = Ease.easeInOutElastic, OnComplete = nameof(dragPan), OnCompleteTarget = Object });
    }

    /// <summary>The pan has arrived or come back from a pour: three scoops, then it leaves.</summary>
    private void dragPan()
    {
        panCount++;
        var pan = Find("pan");
        if (panCount < 4)
        {
            pan.Add<s1_drag>();
            pan.LocalScale = Vector3.One;
            Tweens.Resume(pan);
            pan.Add<ScaleBtnEffect>();
            GameManager.Instance.rect1Check = true;
            return;
        }
        Tweens.MoveTo(pan, new TweenSpec { X = -11, Y = 1.24f, Time = 0.7f, Ease = Ease.easeInOutBack, OnComplete = nameof(whitener), OnCompleteTarget = Object });
    }

    /// <summary>The pan has dipped into the bowl: the melted plastic goes down, the pan's load comes up.</summary>
    public void pick()
    {
        levelDown += 0.1f;
        var level = 1 - levelDown;
        Tweens.ScaleTo(Find("meltedplastic"), new TweenSpec { X = level, Y = level, Time = 1, Delay = 0.2f, Ease = Ease.linear });
        Tweens.ScaleTo(Find("plasticmix"), new TweenSpec { X = 1, Y = 1, Time = 0.7f, Delay = 0.2f, Ease = Ease.linear });
    }

    /// <summary>The pan is over the mixer: it pours its load.</summary>
    public void dropMix()
    {
        Find<ParticleEmitter>("partc").Play();
        Tweens.ScaleTo(Find("plasticmix"), new TweenSpec { X = 0, Y = 0, Time = 1, Delay = 0.2f, Ease = Ease.linear, OnComplete = nameof(stopPartc), OnCompleteTarget = Object });
    }

    private void stopPartc()
    {
        Find<ParticleEmitter>("shine1").Play();
        PraiseVoice();
        Find<SoundSource>("shine1").Play();
        Find<ParticleEmitter>("partc").Stop();
        Tweens.MoveTo(Find("pan"), new TweenSpec { X = -3.14f, Y = 1.24f, Time = 0.7f, Delay = 0.2f, Ease = Ease.easeInOutBack, OnComplete = nameof(dragPan), OnCompleteTarget = Object });
    }

    // ---- the whitener ---------------------------------------------------------------------------

    /// <summary>The pan has left: the whitener valve can be turned.</summary>
    private void whitener() => Open("valve3", "arrw4");

    public void Valve3() => Turn("valve3", "arrw4", nameof(whitenerIn));

    /// <summary>The spray runs for 4 s, whatever else happens meanwhile.</summary>
    private void whitenerIn()
    {
        Find<ParticleEmitter>("whitener").Play();
        CallLater(nameof(stopPatrc), 4);
    }

    private void stopPatrc()
    {
        Find<ParticleEmitter>("whitener").Stop();
        Tweens.MoveTo(Find("StageCamera"), new TweenSpec { X = 4.8f, Y = 0, Time = 1.5f, Ease = Ease.linear, OnComplete = nameof(flaskIn), OnCompleteTarget = Object });
    }

    // ---- the flask ------------------------------------------------------------------------------

    /// <summary>The camera has reached the tank, or the flask has swung out: two pours, then the final valve.</summary>
    private void flaskIn()
    {
        flaskCount++;
        if (flaskCount >= 3)
        {
            Tweens.MoveTo(Find("flask"), new TweenSpec { X = 11, Y = -0.59f, Time = 0.7f, Ease = Ease.easeInOutElastic, OnComplete = nameof(finalValve), OnCompleteTarget = Object });
            return;
        }
        Tweens.MoveTo(Find("flask"), new TweenSpec { X = 8.47f, Y = -0.59f, Time = 0.7f, Ease = Ease.easeInOutBack, OnComplete = nameof(dragFlask), OnCompleteTarget = Object });
        // refilled at once, while it swings in
        Find<TiledSprite>("chem").Dimensions = ChemFull;
    }

    private void dragFlask()
    {
        var flask = Find("flask");
        flask.Add<s1_drag>();
        flask.LocalScale = Vector3.One;
        flask.Add<ScaleBtnEffect>();
        if (flaskCount == 1) GameManager.Instance.flask1 = true;
        if (flaskCount == 2) GameManager.Instance.flask2 = true;
    }

    /// <summary>The drag handler has placed the flask over the tank: it tips over.</summary>
    public void dropChem()
    {
        Tweens.RotateTo(Find("flask"), new TweenSpec { Z = 127.4f, Time = 0.7f, Ease = Ease.easeInOutBack, OnComplete = nameof(playPartc), OnCompleteTarget = Object });
    }

    private void playPartc()
    {
        Find<ParticleEmitter>("chempartc").Play();
        Find("chempartc").Sound?.Play(); // the stream drips into the tank as long as it runs
        StartSequence(chem1Drops(), nameof(chem1Drops));
    }

    /// <summary>The flask drains: the chemical narrows by 1.5 every 0.05 s until none is left, then the flask rights itself.</summary>
    private IEnumerator<Wait> chem1Drops()
    {
        yield return Wait.Seconds(0.5f);
        while (true)
        {
            var chem = Find<TiledSprite>("chem");
            if (chem.Dimensions.X <= 0) break;
            chem.Dimensions = new Vector2(chem.Dimensions.X - ChemDrainStep, ChemHeightDraining);
            yield return Wait.Seconds(0.05f);
        }
        Find<ParticleEmitter>("chempartc").Stop();
        Find("chempartc").Sound?.Stop();
        Find<ParticleEmitter>("shine2").Play();
        PraiseVoice();
        Find<SoundSource>("shine2").Play();
        Tweens.RotateTo(Find("flask"), new TweenSpec { Z = 0, Time = 0.5f, Ease = Ease.easeInOutBack, OnComplete = nameof(flask1Out), OnCompleteTarget = Object });
    }

    private void flask1Out()
    {
        Tweens.MoveTo(Find("flask"), new TweenSpec { X = 11, Y = -0.59f, Time = 0.7f, Ease = Ease.easeInOutElastic, OnComplete = nameof(flaskIn), OnCompleteTarget = Object });
    }

    // ---- the end --------------------------------------------------------------------------------

    private void finalValve() => Open("valve4", "arrw7");

    public void Valve4() => Turn("valve4", "arrw7", nameof(shwnext));

    private void shwnext()
    {
        Tweens.MoveTo(Find("next"), new TweenSpec { X = 8.66f, Y = -1.42f, Time = 0.7f, Ease = Ease.easeInOutElastic, OnComplete = nameof(btnEffect), OnCompleteTarget = Object });
        Find<ParticleEmitter>("finalstars").Play();
        Find<SoundSource>("finalstars").Play();
    }

    private void btnEffect() => Find("next").Add<LeftArrowEffect>();

    /// <summary>The next button: on to the colour stage.</summary>
    public void next() => Runtime.LoadScene(GameScenes.Color);

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>A valve can be turned now: its button is enabled and its arrow shown.</summary>
    private void Open(string valve, string arrow)
    {
        Button(valve).Enabled = true;
        Show(arrow);
    }

    /// <summary>A valve button was pressed: it turns once, three turns in 1 s, and then sends the next step.</summary>
    private void Turn(string valve, string arrow, string then, MessageArg argument = default)
    {
        Button(valve).Enabled = false;
        Hide(arrow);
        Tweens.RotateTo(Find(valve), new TweenSpec { Z = -1080, Time = 1, Ease = Ease.linear, OnComplete = then, OnCompleteTarget = Object, OnCompleteParam = argument });
    }
}
