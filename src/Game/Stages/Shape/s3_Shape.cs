using System.Globalization;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The shape stage, scene 3: the blocks painted in the colour stage are whitened and pressed into a chip.
/// It runs as one chain of steps, each started by a button, a drop from <see cref="s3_drag"/>, a tween that
/// names it on completion, the countdown's timed sequence, or the per-frame poll:
/// <list type="number">
/// <item>the group "blocks" rides in on the conveyor, its wheels spinning and its belts running;</item>
/// <item>the three whitener buttons open; each sprays once, in any order;</item>
/// <item>1.2 s after the third, the camera pans to the machine and the blocks are carried in one at a time,
/// the group moving one place on after each;</item>
/// <item>after the third block the machine button opens; pressing it spins the machine's wheels, pans to the
/// display and counts down from 9 to 0;</item>
/// <item>the handle then opens; pulling it slides the chip out, "next" slides in with stars, and "next" loads
/// the assembly stage.</item>
/// </list>
/// It also paces the rate box: <see cref="showRateUs"/> counts one more visit in "rateUsCheck" and holds the
/// next button back on odd counts (the scene calls it by name once the chip is out; see <see cref="ShapeRateCue"/>).
/// Every completion goes back to this object, "s3_Shape". A missing object ends the step that looks it up,
/// and with it the chain.
/// </summary>
[LooksUp("layer1..3", "btn1..3", "arrw1..3", "whitener1..3", "mbtn1", "mbtn2", "handle", "tire1..16", "lines1..5",
    "blocks", "block1..3", "StageCamera", "arrw4", "arrw5", "wheel1..4", "chip", "next", "finalstars")]
public sealed class s3_Shape : StageController
{
    private const int Tires = 16;
    private const int Belts = 5;
    private const string BeltClip = "run";
    private const string RateKey = "rateUsCheck";
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    /// <summary>Whitener button 1, 2, 3 has been pressed.</summary>
    private bool check1, check2, check3;
    /// <summary>The pan to the machine has been started: the per-frame poll fires once.</summary>
    private bool checkAll;
    /// <summary>Number of the block made carriable last; 0 before the first.</summary>
    private int blockCount;
    /// <summary>The display of the countdown, set in the scene.</summary>
    public TextMesh? text;
    /// <summary>The countdown's value: 10 at scene start, shown from 9 down to 0.</summary>
    private int counter;
    /// <summary>How far the group moves on per block: 0 at scene start, 2.7 from the first block on.</summary>
    private float move;
    /// <summary>Blocks delivered into the machine so far.</summary>
    private int moveBlock;
    /// <summary>The next button whose button the stage enables and disables, set in the scene.</summary>
    public SceneObject? nextButton;

    protected override void OnStarted()
    {
        check1 = check2 = check3 = false;
        checkAll = false;
        blockCount = 0;
        moveBlock = 0;
        counter = 10;
        move = 0;
        MobAdsNetwork.instance?.ShowInterstitial();

        var colour = GameManager.Instance.blockColor;
        for (var n = 1; n <= 3; n++)
        {
            Paint(Find<Sprite>("layer" + n), colour);
            Button("btn" + n).Enabled = false;
        }
        Button("mbtn1").Enabled = false;
        Button("handle").Enabled = false;
        ConveyorRuns();
        Tweens.MoveTo(Find("blocks"), new TweenSpec { X = -4.58f, Y = -2.16f, Time = 2, Ease = Ease.linear, OnComplete = nameof(pressBtns), OnCompleteTarget = Object });
        GameManager.Instance.currentaddnumber = Runtime.Store.GetInt(RateKey);
    }

    /// <summary>
    /// Puts the colour picked in the colour stage on a block's face. Before any colour has been picked (the stage
    /// started on its own) there is no "color0": the face keeps the colour the scene gave it.
    /// </summary>
    private static void Paint(Sprite layer, int colour)
    {
        if (colour is < 1 or > 4) return;
        var name = "color" + colour.ToString(CultureInfo.InvariantCulture);
        if (layer.GetSpriteIdByName(name) < 0) throw new MissingObjectException($"sprite \"{name}\" in the collection of \"{layer.Object.Name}\"");
        layer.SetSprite(name);
    }

    /// <summary>The group has arrived: the whitener buttons open and the conveyor stops.</summary>
    private void pressBtns()
    {
        for (var n = 1; n <= 3; n++)
        {
            Button("btn" + n).Enabled = true;
            Show("arrw" + n);
        }
        ConveyorStops();
    }

    /// <summary>A whitener button (1 to 3): it sprays once.</summary>
    private void Btns(int num)
    {
        Button("btn" + num).Enabled = false;
        Hide("arrw" + num);
        Find<ParticleEmitter>("whitener" + num).Play();
        if (num == 1) check1 = true;
        if (num == 2) check2 = true;
        if (num == 3) check3 = true;
    }

    protected override void OnFrame()
    {
        if (check1 && check2 && check3 && !checkAll)
        {
            checkAll = true;
            Tweens.MoveTo(Find("StageCamera"), new TweenSpec { X = 0.74f, Y = 0, IsLocal = true, Time = 2, Delay = 1.2f, Ease = Ease.linear, OnComplete = nameof(dragBlocks), OnCompleteTarget = Object });
        }
        Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    /// <summary>The camera is at the machine, or the group has moved on: the front block can be carried in.</summary>
    private void dragBlocks()
    {
        blockCount++;
        Log.Debug(blockCount.ToString(CultureInfo.InvariantCulture));
        ConveyorStops();
        var block = Find("block" + blockCount);
        block.Add<s3_drag>();
        block.Add<ScaleBtnEffect>();
    }

    /// <summary>The machine has taken the block: it is lowered into its place.</summary>
    public void drop(SceneObject obj)
    {
        Tweens.MoveTo(obj, new TweenSpec { X = -3.26f, Y = 0.24f, IsLocal = true, Time = 1, Delay = 0.5f, Ease = Ease.linear, OnComplete = nameof(nextBlock), OnCompleteTarget = Object });
    }

    /// <summary>A block is in place: the group moves one place on, or after the third the machine button opens.</summary>
    private void nextBlock()
    {
        move = 2.7f;
        moveBlock++;
        if (moveBlock > 2)
        {
            Log.Debug("d");
            Button("mbtn1").Enabled = true;
            Show("arrw5");
            return;
        }
        ConveyorRuns();
        var blocks = Find("blocks");
        // the group's own x plus one place, reached in world space
        Tweens.MoveTo(blocks, new TweenSpec { X = blocks.LocalPosition.X + move, Y = -2.16f, Time = 2, Ease = Ease.linear, OnComplete = nameof(dragBlocks), OnCompleteTarget = Object });
    }

    /// <summary>The machine button: the wheels turn for good and the camera pans to the display.</summary>
    private void mBtn()
    {
        Button("mbtn1").Enabled = false;
        Hide("mbtn1");
        Show("mbtn2");
        Hide("arrw5");
        var spin = new TweenSpec { Z = -1080, Time = 2, Ease = Ease.linear, Loop = LoopType.loop };
        for (var n = 1; n <= 4; n++) Tweens.RotateTo(Find("wheel" + n), spin);
        Tweens.MoveTo(Find("StageCamera"), new TweenSpec { X = 4.8f, Y = 0, IsLocal = true, Time = 2, Ease = Ease.linear, OnComplete = nameof(startCount), OnCompleteTarget = Object });
    }

    private void startCount() => StartSequence(showCountDown());

    /// <summary>
    /// One number of the countdown: 0.1 s, one lower, 0.8 s, and a fresh pass for the next. At 0 it stops every
    /// sequence of the stage, this one included, so the rest of this pass still runs but no pass follows; the
    /// handle opens then.
    /// </summary>
    private IEnumerator<Wait> showCountDown()
    {
        yield return Wait.Seconds(0.1f);
        if (counter > 0) counter--;
        else
        {
            Display.Text = "0";
            StopAllSequences();
            Button("handle").Enabled = true;
            Show("arrw4");
        }
        // read afresh: the stop above has already let go of this pass's locals
        Display.Text = counter is >= 0 and <= 9 ? Digits[counter] : counter.ToString(CultureInfo.InvariantCulture);
        yield return Wait.Seconds(0.8f);
        StartSequence(showCountDown());
    }

    /// <summary>The handle: it turns, and the finished chip slides out.</summary>
    private void handle()
    {
        Button("handle").Enabled = false;
        Hide("arrw4");
        Tweens.RotateTo(Find("handle"), new TweenSpec { Z = 90, Time = 0.5f, Ease = Ease.easeInOutBack });
        Tweens.MoveTo(Find("chip"), new TweenSpec { X = 5.61f, Y = -0.59f, IsLocal = true, Time = 1, Ease = Ease.linear, OnComplete = nameof(shwnext), OnCompleteTarget = Object });
    }

    private void shwnext()
    {
        Tweens.MoveTo(Find("next"), new TweenSpec { X = 8.56f, Y = 0.4f, Time = 0.7f, Ease = Ease.easeInOutElastic, OnComplete = nameof(btnEffect), OnCompleteTarget = Object });
        Find<ParticleEmitter>("finalstars").Play();
        Find<SoundSource>("finalstars").Play();
        Buttons.SetEnabled(NextButton, true);
    }

    private void btnEffect() => Find("next").Add<LeftArrowEffect>();

    /// <summary>The next button: on to the assembly stage.</summary>
    private void next() => Runtime.LoadScene(GameScenes.Assemble);

    /// <summary>
    /// Counts one more visit in "rateUsCheck". With a network, an odd count holds the next button back (the rate
    /// box's answers release it) and an even one lets it go; without a network the button is always usable.
    /// </summary>
    private void showRateUs()
    {
        var game = GameManager.Instance;
        game.currentaddnumber++;
        Runtime.Store.SetInt(RateKey, game.currentaddnumber);
        var nextBtn = NextButton;
        if (!Runtime.Platform.IsReachable)
        {
            Log.Debug("Error. Check internet connection!");
            nextBtn.SetActive(true);
            Buttons.SetEnabled(nextBtn, true);
            return;
        }
        if (Runtime.Store.GetInt(RateKey) % 2 != 0)
        {
            Log.Debug(game.currentaddnumber.ToString(CultureInfo.InvariantCulture));
            Buttons.SetEnabled(nextBtn, false);
        }
        else Buttons.SetEnabled(nextBtn, true);
        Log.Debug("Network is ok!");
    }

    // ---- helpers --------------------------------------------------------------------------------

    private TextMesh Display => text ?? throw new MissingObjectException("the countdown display (field \"text\" of s3_Shape)");

    private SceneObject NextButton => nextButton ?? throw new MissingObjectException("the next button (field \"nextButton\" of s3_Shape)");

    /// <summary>The conveyor runs: its wheels spin for as long as it runs and its belts move.</summary>
    private void ConveyorRuns()
    {
        var spin = new TweenSpec { Z = -1080, Time = 1, Ease = Ease.linear, Loop = LoopType.loop };
        for (var n = 1; n <= Tires; n++) Tweens.RotateTo(Find("tire" + n), spin);
        for (var n = 1; n <= Belts; n++) Belt(n).Play(BeltClip);
    }

    private void ConveyorStops()
    {
        for (var n = 1; n <= Tires; n++) Tweens.StopAll(Find("tire" + n));
        for (var n = 1; n <= Belts; n++) Belt(n).Stop();
    }

    private SpriteAnimator Belt(int n)
    {
        var name = "lines" + n;
        var belt = Find<SpriteAnimator>(name);
        if (belt.Clips.Find(static c => c.Name == BeltClip) == null) throw new MissingObjectException($"animation \"{BeltClip}\" on \"{name}\"");
        return belt;
    }
}
