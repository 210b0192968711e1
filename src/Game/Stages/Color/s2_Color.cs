using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The colour stage, scene 2: four valves fill four colour tanks, the child picks a colour, and four blocks are
/// carried under the filling valve, coloured and put on the belt. It runs as one chain of steps, each started by
/// a button, a drop from <see cref="s2_drag"/>, a tween that names it on completion, a tank's timed sequence or
/// the per-frame poll:
/// <list type="number">
/// <item>each valve "valve1" .. "valve4" turns once and pours into its tank, which fills in steps of 1.5 every
/// 0.05 s until it is full;</item>
/// <item>in the first frame all four tanks are full the colour panel slides in; its buttons wake when it stops;</item>
/// <item>a colour is picked (and kept for the shape stage), the camera pans to the block line;</item>
/// <item>blocks 4, 3, 2, 1 in turn: carried under the filling valve, coloured by it, carried onto the belt;</item>
/// <item>after the fourth block "next" slides in with stars, and "next" loads the shape stage.</item>
/// </list>
/// Every completion goes back to this object, "s2_Color". A missing object ends the step that looks it up,
/// and with it the chain.
/// </summary>
[LooksUp("color1..4", "chem1..4", "chem11..14", "colr1..4", "valve1..5", "arrw1..5", "selbg", "shine", "StageCamera",
    "block1..4", "layer1..4", "lines", "tire1..4", "next", "finalstars")]
public sealed class s2_Color : StageController
{
    private const float TankWidth = 201.57f;
    private const float TankFull = 163f;
    private const float TankStep = 1.5f;
    private const int FirstBlockCount = 5;

    // The families, built once: the tanks' fill steps run every 0.05 s and build no strings.
    private static readonly string[] Tanks = ["", "color1", "color2", "color3", "color4"];
    private static readonly string[] TankChems = ["", "chem1", "chem2", "chem3", "chem4"];
    private static readonly string[] BlockChems = ["", "chem11", "chem12", "chem13", "chem14"];
    private static readonly string[] ColourSprites = ["", "color1", "color2", "color3", "color4"];
    private static readonly string[] ValveArrows = ["", "arrw1", "arrw2", "arrw3", "arrw4"];
    private static readonly string[] ColourButtons = ["", "colr1", "colr2", "colr3", "colr4"];
    private static readonly string[] Blocks = ["", "block1", "block2", "block3", "block4"];
    private static readonly string[] Layers = ["", "layer1", "layer2", "layer3", "layer4"];
    private static readonly string[] Tires = ["tire1", "tire2", "tire3", "tire4"];

    /// <summary>The colour picked on the panel, 1 to 4; 0 until one is picked.</summary>
    public int checkValve;
    private bool checkColr1;
    private bool checkColr2;
    private bool checkColr3;
    private bool checkColr4;
    /// <summary>The colour panel has been brought in (the per-frame poll fires once).</summary>
    private bool checkAll;
    /// <summary>The block being worked on: 5 at start, one less before each block, so 4, 3, 2, 1; 0 ends the stage.</summary>
    private int blockCount;

    protected override void OnStarted()
    {
        checkValve = 0;
        checkColr1 = checkColr2 = checkColr3 = checkColr4 = false;
        checkAll = false;
        blockCount = FirstBlockCount;
        var game = GameManager.Instance;
        game.rect1Check = false;
        game.rect2Check = false;
        MobAdsNetwork.instance?.ShowInterstitial();
        for (var n = 1; n <= 4; n++)
        {
            Find<TiledSprite>(Tanks[n]).Dimensions = new Vector2(TankWidth, 0);
            Button(ColourButtons[n]).Enabled = false;
        }
        Button("valve5").Enabled = false;
        // the valve arrows pulse for the rest of the scene, shown or hidden
        var pulse = new TweenSpec { X = 1.15f, Time = 0.5f, Ease = Ease.easeOutElastic, Loop = LoopType.pingPong };
        for (var n = 1; n <= 4; n++) Tweens.ScaleTo(Find(ValveArrows[n]), pulse);
    }

    protected override void OnFrame()
    {
        Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        if (checkColr1 && checkColr2 && checkColr3 && checkColr4 && !checkAll)
        {
            Tweens.MoveTo(Find("selbg"), new TweenSpec { X = -0.92f, Y = 0.21f, IsLocal = true, Time = 1, Ease = Ease.easeInOutBack, OnComplete = nameof(selMob), OnCompleteTarget = Object });
            Find<ParticleEmitter>("shine").Play();
            Find<SoundSource>("shine").Play();
            checkAll = true;
        }
    }

    // ---- the tanks ------------------------------------------------------------------------------

    /// <summary>A tank's valve button (1 to 4): each valve turns once, then pours.</summary>
    private void Valve(int num)
    {
        Button("valve" + num).Enabled = false;
        Hide("arrw" + num);
        Tweens.RotateTo(Find("valve" + num), new TweenSpec { Z = -1080, Time = 1, Ease = Ease.linear, OnComplete = nameof(startPartc), OnCompleteTarget = Object, OnCompleteParam = MessageArg.Of(num) });
    }

    /// <summary>A valve has turned: its chemical pours and its tank starts filling.</summary>
    private void startPartc(int numbr)
    {
        if (numbr < 1 || numbr > 4) return;
        Pour(TankChems[numbr], true);
        switch (numbr)
        {
            case 1: StartSequence(colr1(), nameof(colr1)); break;
            case 2: StartSequence(colr2(), nameof(colr2)); break;
            case 3: StartSequence(colr3(), nameof(colr3)); break;
            case 4: StartSequence(colr4(), nameof(colr4)); break;
        }
    }

    private IEnumerator<Wait> colr1() => Fill(1);
    private IEnumerator<Wait> colr2() => Fill(2);
    private IEnumerator<Wait> colr3() => Fill(3);
    private IEnumerator<Wait> colr4() => Fill(4);

    /// <summary>
    /// Tank <paramref name="tank"/> fills: after 0.5 s its height grows by 1.5 every 0.05 s while it is under 163
    /// (109 steps from empty, to 163.5), then its pour stops and it counts as full.
    /// </summary>
    private IEnumerator<Wait> Fill(int tank)
    {
        yield return Wait.Seconds(0.5f);
        while (true)
        {
            var fill = Find<TiledSprite>(Tanks[tank]);
            if (fill.Dimensions.Y >= TankFull) break;
            fill.Dimensions = new Vector2(TankWidth, fill.Dimensions.Y + TankStep);
            yield return Wait.Seconds(0.05f);
        }
        Pour(TankChems[tank], false);
        switch (tank)
        {
            case 1: checkColr1 = true; break;
            case 2: checkColr2 = true; break;
            case 3: checkColr3 = true; break;
            case 4: checkColr4 = true; break;
        }
    }

    // ---- the colour panel -----------------------------------------------------------------------

    /// <summary>The panel has stopped: its colour buttons can be pressed.</summary>
    private void selMob()
    {
        for (var n = 1; n <= 4; n++) Button(ColourButtons[n]).Enabled = true;
    }

    /// <summary>A colour button (1 to 4): the colour is kept for every block and for the shape stage.</summary>
    private void SelColr(int num)
    {
        checkValve = num;
        GameManager.Instance.blockColor = num;
        for (var n = 1; n <= 4; n++) Button(ColourButtons[n]).Enabled = false;
        Tweens.MoveTo(Find("StageCamera"), new TweenSpec { X = 4.8f, Y = 0, Time = 1.5f, Ease = Ease.linear, OnComplete = nameof(dragValve), OnCompleteTarget = Object });
    }

    // ---- the blocks -----------------------------------------------------------------------------

    /// <summary>The next block may be carried to the filling valve; after the fourth, next comes in.</summary>
    private void dragValve()
    {
        blockCount--;
        if (blockCount <= 0)
        {
            Log.Debug("end");
            Tweens.MoveTo(Find("next"), new TweenSpec { X = 8.79f, Y = -0.86f, Time = 0.7f, Ease = Ease.easeInOutElastic, OnComplete = nameof(btnEffect), OnCompleteTarget = Object });
            Find<ParticleEmitter>("finalstars").Play();
            Find<SoundSource>("finalstars").Play();
            return;
        }
        var block = Find(Blocks[blockCount]);
        block.LocalScale = new Vector3(0.55f, 0.55f, 1);
        block.Add<s2_drag>();
        Tweens.ScaleTo(block, new TweenSpec { X = 0.5f, Y = 0.5f, Time = 0.5f, Ease = Ease.easeOutElastic, Loop = LoopType.pingPong });
        GameManager.Instance.rect1Check = true;
    }

    /// <summary>The drag handler has taken the block at the filling station: it drops onto it with a bounce.</summary>
    public void drop(SceneObject obj)
    {
        Tweens.MoveTo(obj, new TweenSpec { X = 1.56f, Y = -2.24f, Time = 1, Delay = 0.1f, Ease = Ease.easeOutBounce, OnComplete = nameof(shwArrw), OnCompleteTarget = Object });
    }

    /// <summary>The block sits under the filling valve: the valve can be turned.</summary>
    private void shwArrw()
    {
        Show("arrw5");
        Button("valve5").Enabled = true;
    }

    /// <summary>The filling valve's button: it turns once per block.</summary>
    private void Valve5()
    {
        Hide("arrw5");
        Button("valve5").Enabled = false;
        Tweens.RotateTo(Find("valve5"), new TweenSpec { Z = -1080, Time = 1, Ease = Ease.linear, OnComplete = nameof(fillBlock), OnCompleteTarget = Object });
    }

    /// <summary>The picked colour pours into the block and its colour layer grows to full size.</summary>
    private void fillBlock()
    {
        var b = blockCount;
        var c = checkValve;
        Pour(BlockChems[c], true);
        var layer = Find(Layers[b]);
        var sprite = layer.Sprite ?? throw new MissingObjectException($"sprite of \"{layer.Name}\"");
        var id = sprite.GetSpriteIdByName(ColourSprites[c]);
        if (id < 0) throw new MissingObjectException($"sprite \"{ColourSprites[c]}\" of the collection of \"{layer.Name}\"");
        sprite.SetSprite(id);
        Tweens.ScaleTo(layer, new TweenSpec { X = 1, Y = 1, Time = 1, Delay = 0.8f, Ease = Ease.linear, OnComplete = nameof(placeBlock), OnCompleteTarget = Object });
    }

    /// <summary>The block is coloured: it pulses again and may be carried onto the belt.</summary>
    private void placeBlock()
    {
        Pour(BlockChems[checkValve], false);
        var block = Find(Blocks[blockCount]);
        block.Add<s2_drag>();
        Tweens.ScaleTo(block, new TweenSpec { X = 1.1f, Y = 1.1f, Time = 0.5f, Ease = Ease.easeOutElastic, Loop = LoopType.pingPong });
        GameManager.Instance.rect2Check = true;
    }

    /// <summary>The drag handler has put the block at the start of the belt: the belt runs and carries it off.</summary>
    public void place(SceneObject obj)
    {
        var lines = Find<SpriteAnimator>("lines");
        if (lines.Clips.Count == 0) throw new MissingObjectException("the belt animation of \"lines\"");
        lines.Play(lines.Clips[0].Name);
        var spin = new TweenSpec { Z = -1080, Time = 1, Ease = Ease.linear, Loop = LoopType.loop };
        foreach (var tire in Tires) Tweens.RotateTo(Find(tire), spin);
        Tweens.MoveTo(obj, new TweenSpec { X = 11.62f, Y = -1.12f, Time = 2, Delay = 0.2f, Ease = Ease.linear, OnComplete = nameof(reStart), OnCompleteTarget = Object });
    }

    /// <summary>The block has left on the belt: the belt stops, and the next block (or the end) follows.</summary>
    private void reStart()
    {
        Find<SpriteAnimator>("lines").Stop();
        foreach (var tire in Tires) Tweens.StopAll(Find(tire));
        dragValve();
    }

    // ---- the end --------------------------------------------------------------------------------

    private void btnEffect() => Find("next").Add<LeftArrowEffect>();

    /// <summary>The next button: on to the shape stage.</summary>
    private void next() => Runtime.LoadScene(GameScenes.Shape);

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>Starts or stops a stream of paint; its sound, when the scene gives it one, runs as long as it does.</summary>
    private void Pour(string stream, bool on)
    {
        var particles = Find<ParticleEmitter>(stream);
        var sound = particles.Object.Sound;
        if (on)
        {
            particles.Play();
            sound?.Play();
        }
        else
        {
            particles.Stop();
            sound?.Stop();
        }
    }
}
