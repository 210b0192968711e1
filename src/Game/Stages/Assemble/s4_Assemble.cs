using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The assembly stage, scene 4. It runs as one chain of steps, each started by a button, a drop from
/// <see cref="s4_drag"/>, a tween that names it on completion, the timed sequence <see cref="checking"/>, the
/// delayed <see cref="damage"/>, or the per-frame step.
/// <para>The chips:</para>
/// <list type="number">
/// <item>the conveyor "chips" brings the chips one at a time; the one at the front pulses and is fitted onto its
/// place on the circuit board ("chip1" onto "chip1a" …);</item>
/// <item>with all three fitted the door of the test machine is tapped; the sign blinks for 3 s, then a mark
/// shows under each chip: the first test always rejects the second chip (a cross);</item>
/// <item>the rejected chip is tapped, drops out, and a new second chip rides in and is fitted; the door is tapped
/// again and this test always passes;</item>
/// <item>the camera pans to the work table, the three chips are carried onto it, and when the table holds them
/// the camera pans on to the assembly.</item>
/// </list>
/// <para>The phones, three times: the back cover onto its place, the board, the chip and the battery over it; the
/// robot arm is tapped, picks up the front cover and lays it over the parts; the phone is carried to the stand
/// of the belt and rides away. After the third, "next" springs in and loads the packing stage.</para>
/// Every completion goes back to this object, "s4_Assemble". A missing object ends the step that looks it up,
/// and with it the chain. The table places "chip1aa" .. "chip3aa" are renamed "kit1" .. "kit3" when the first
/// phone begins, so the boards' names are in no scene file and not in the list of names looked up.
/// </summary>
[LooksUp("door", "arm3", "chips", "tire1..4", "lines1", "chip1..3", "arrw", "chip1..3a", "tick1..3", "text", "error",
    "s4_Assemble", "StageCamera", "didit", "shine", "table1", "chip1..3aa", "back1..3", "chips1..3", "battery1..3",
    "front1..3", "arm1", "arrw2", "shine2", "awesome", "stand2", "tire7", "tire8", "lines2", "next", "finalstars")]
public sealed class s4_Assemble : StageController
{
    private const float Row1Y = -0.67f;
    private const int TableFull = 16;
    private const string Belt = "belt";
    private const string ChipOutClip = "chip_out";

    /// <summary>Where the rejected chip waits on the board, in the board's own space.</summary>
    private static readonly Vector3 Chip2aHome = new(-0.08f, 0.81f, 0);
    /// <summary>The start of the conveyor, in the conveyor's own space: the replacement chip rides in from here.</summary>
    private static readonly Vector3 ConveyorStart = new(-6f, -0.51f, 0);
    private static readonly Vector3 PartsSmall = new(0.52f, 0.52f, 0);
    private static readonly Vector3 ChipButtonBox = new(0.4f, 0.4f, 0.2f);
    private static readonly Vector3 FrontInGrip = new(0.014f, -0.546f, 0);

    /// <summary>How far, in x, the conveyor moves for each delivery; 2 at every start routine.</summary>
    private float move;
    /// <summary>The chip being delivered, 1 to 3; 4 once the third is fitted. Never reset.</summary>
    private int dragCount;
    /// <summary>A chip has been made draggable since the last start routine, so the next one counts on.</summary>
    private bool check = true;
    /// <summary>Tests run since the last start routine: the test fails while it is 0.</summary>
    private int damageCheck;
    /// <summary>The table has been found full and the camera sent on.</summary>
    private bool checkTableChips;

    protected override void OnStarted() => StartRoutine();

    protected override void OnFrame()
    {
        if (!checkTableChips && Find("table1").ChildCount == TableFull)
        {
            Tweens.MoveTo(Find("StageCamera"), new TweenSpec { X = 4.8f, Y = 0, IsLocal = true, Time = 1.5f, Delay = 0.4f, Ease = Ease.linear, OnComplete = nameof(startAssemble), OnCompleteTarget = Object });
            checkTableChips = true;
        }
        Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    // ---- the chips on the conveyor ---------------------------------------------------------------

    /// <summary>At scene start and after each conveyor chip is fitted: delivers the next chip, or opens the door.</summary>
    private void StartRoutine()
    {
        move = 2;
        Button("door").Enabled = false;
        Button("arm3").Enabled = false;
        var game = GameManager.Instance;
        game.chip2Check = false;
        game.Back = 0;
        game.Kit = 0;
        game.Chip = 0;
        game.Battery = 0;
        game.Front = 1;
        checkTableChips = false;
        damageCheck = 0;
        if (check)
        {
            check = false;
            dragCount++;
        }
        if (dragCount > 3)
        {
            Log.Debug("e n d");
            Show("arrw");
            Button("door").Enabled = true;
            return;
        }
        var conveyor = Find("chips");
        Tweens.MoveTo(conveyor, new TweenSpec { X = conveyor.LocalPosition.X + move, Y = Row1Y, Time = 2, Ease = Ease.linear, OnComplete = nameof(dragChips), OnCompleteTarget = Object });
        TurnRollers();
        Find<SpriteAnimator>("lines1").Play(Belt);
    }

    /// <summary>The drag handler has fitted a conveyor chip: the start routine runs again.</summary>
    public void nextObj() => StartRoutine();

    /// <summary>The conveyor has brought the chip to the front: it can be carried.</summary>
    private void dragChips()
    {
        Find<SpriteAnimator>("lines1").Stop();
        StopRollers();
        var chip = Find("chip" + dragCount);
        chip.Add<s4_drag>();
        chip.Add<ScaleBtnEffect>();
        check = true;
    }

    // ---- the test machine ------------------------------------------------------------------------

    /// <summary>The door of the test machine: the chips go in, the sign blinks, the result comes 3 s later.</summary>
    public void tapClose()
    {
        Hide("arrw");
        Hide("door");
        Button("door").Enabled = false;
        for (var i = 1; i <= 3; i++)
        {
            Hide("chip" + i + "a");
            Hide("tick" + i);
        }
        StartSequence(checking(), nameof(checking));
        CallLater(nameof(damage), 3);
    }

    /// <summary>
    /// The sign blinks: shown 0.1 s, hidden 0.2 s, over and over until the result stops it. Each round begins
    /// again the moment it ends (a loop rather than a fresh sequence each round, so the blinking allocates nothing).
    /// </summary>
    private IEnumerator<Wait> checking()
    {
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            Hide("text");
            yield return Wait.Seconds(0.2f);
            Show("text");
        }
    }

    /// <summary>The test result: the first test rejects the second chip, every later one passes.</summary>
    private void damage()
    {
        var first = damageCheck == 0;
        damageCheck++;
        Find<Sprite>("tick2").SetSprite(first ? "cross" : "tick");
        Show("door");
        for (var i = 1; i <= 3; i++)
        {
            Show("chip" + i + "a");
            Show("tick" + i);
        }
        if (first)
        {
            Find<SoundSource>("error").Play();
            StopAllSequences();
            var chip = Find("chip2a");
            var button = chip.Add<MessageButton>();
            var box = chip.Add<BoxCollider>();
            chip.Add<ScaleBtnEffect>();
            button.TouchDown = nameof(removeChip);
            button.targetObject = Find("s4_Assemble");
            button.buttonDownSound = Runtime.Sounds.Get(ChipOutClip); // the touch that pops the chip out is heard
            box.Size = ChipButtonBox;
            return;
        }
        StopAllSequences();
        Find<SoundSource>("didit").Play();
        Find<ParticleEmitter>("shine").Play();
        Log.Debug("m o v e Cam");
        Tweens.MoveTo(Find("StageCamera"), new TweenSpec { X = -1.48f, Y = 0, IsLocal = true, Time = 1.5f, Ease = Ease.linear, OnComplete = nameof(placeChipsOnTable), OnCompleteTarget = Object });
    }

    /// <summary>The rejected chip was touched: it drops out of the board.</summary>
    public void removeChip()
    {
        var chip = Find("chip2a");
        Button("chip2a").Enabled = false;
        chip.Remove<ScaleBtnEffect>();
        Tweens.StopAll(chip);
        Tweens.MoveTo(chip, new TweenSpec { X = -0.08f, Y = -1.78f, IsLocal = true, Time = 0.7f, Ease = Ease.linear, OnComplete = nameof(moveChip2), OnCompleteTarget = Object });
    }

    /// <summary>The rejected chip is gone; a new second chip rides in from the start of the conveyor.</summary>
    private void moveChip2()
    {
        Hide("chip2a");
        Find("chip2a").LocalPosition = Chip2aHome;
        Show("chip2");
        var chip = Find("chip2");
        chip.LocalPosition = ConveyorStart;
        Tweens.MoveTo(chip, new TweenSpec { X = -3, Y = -0.51f, IsLocal = true, Time = 2, Ease = Ease.linear, OnComplete = nameof(dragChip2), OnCompleteTarget = Object });
        TurnRollers();
        Find<SpriteAnimator>("lines1").Play(Belt);
    }

    /// <summary>
    /// The replacement chip has arrived. Fitting the first second chip took its collider away; it gets a box of
    /// its picture's size again, or the press would never reach it.
    /// </summary>
    private void dragChip2()
    {
        GameManager.Instance.chip2Check = true;
        StopRollers();
        Find<SpriteAnimator>("lines1").Stop();
        var chip = Find("chip2");
        chip.Add<s4_drag>();
        chip.LocalScale = Vector3.One;
        chip.Add<ScaleBtnEffect>();
        if (chip.Collider == null) FitBox(chip);
    }

    /// <summary>The replacement chip has been fitted: back to the door, for a test that passes.</summary>
    public void moveCam()
    {
        GameManager.Instance.chip2Check = false;
        Find("chip2a").LocalScale = Vector3.One;
        Show("arrw");
        Button("door").Enabled = true;
    }

    /// <summary>The camera is at the work table: the three fitted chips can be carried onto it.</summary>
    private void placeChipsOnTable()
    {
        for (var i = 1; i <= 3; i++)
        {
            var chip = Find("chip" + i + "a");
            chip.Add<s4_drag>();
            chip.Add<ScaleBtnEffect>();
        }
    }

    // ---- the phones ------------------------------------------------------------------------------

    /// <summary>The camera is at the assembly table, or a phone has left on the belt: the next phone begins.</summary>
    private void startAssemble()
    {
        var game = GameManager.Instance;
        var n = ++game.Back;
        if (n < 4)
        {
            if (n == 1)
            {
                Find("chip1aa").Name = "kit1";
                Find("chip2aa").Name = "kit2";
                Find("chip3aa").Name = "kit3";
            }
            var back = Find("back" + n);
            back.LocalScale = PartsSmall;
            back.Add<s4_drag>();
            PulsePart(back);
            return;
        }
        Log.Debug("show next button");
        Tweens.MoveTo(Find("next"), new TweenSpec { X = 8.77f, Y = -0.76f, Time = 0.7f, Ease = Ease.easeInOutElastic, OnComplete = nameof(btnEffect), OnCompleteTarget = Object });
        Find<ParticleEmitter>("finalstars").Play();
        Find<SoundSource>("finalstars").Play();
    }

    /// <summary>The back cover is in place: the board can be carried.</summary>
    public void nextKit()
    {
        var n = ++GameManager.Instance.Kit;
        var kit = Find("kit" + n);
        kit.Add<s4_drag>();
        kit.Add<ScaleBtnEffect>();
        Tweens.ScaleTo(kit, new TweenSpec { X = 1.03f, Y = 1.03f, Time = 0.5f, Ease = Ease.easeOutElastic, Loop = LoopType.pingPong });
    }

    /// <summary>The board is in place: the chip can be carried.</summary>
    public void nextChip() => OfferPart("chips" + ++GameManager.Instance.Chip);

    /// <summary>The chip is in place: the battery can be carried.</summary>
    public void nextBattery() => OfferPart("battery" + ++GameManager.Instance.Battery);

    /// <summary>The battery is in place: the robot arm can be tapped.</summary>
    public void fixFront()
    {
        Button("arm3").Enabled = true;
        Show("arrw2");
    }

    /// <summary>The robot arm was tapped: it swings down to the front cover.</summary>
    public void tapArm()
    {
        Button("arm3").Enabled = false;
        Hide("arrw2");
        Tweens.RotateTo(Find("arm1"), new TweenSpec { Z = -99.15f, Time = 2, Ease = Ease.linear, OnComplete = nameof(pickFrontCover), OnCompleteTarget = Object });
    }

    /// <summary>The arm has reached the front cover: it takes it and lifts it.</summary>
    private void pickFrontCover()
    {
        var front = Find("front" + GameManager.Instance.Front);
        front.Sprite!.DrawOrder = 15;
        front.SetParent(Find("arm3"));
        front.LocalPosition = FrontInGrip;
        Tweens.RotateTo(Find("arm1"), new TweenSpec { Z = -24.4f, Time = 2, Ease = Ease.linear, OnComplete = nameof(arm3Rotate), OnCompleteTarget = Object });
    }

    /// <summary>The arm is up: its end piece turns the cover over the parts.</summary>
    private void arm3Rotate() =>
        Tweens.RotateTo(Find("arm3"), new TweenSpec { Z = 21.4f, Time = 1.5f, Ease = Ease.linear, OnComplete = nameof(dropFront), OnCompleteTarget = Object });

    /// <summary>The cover is let go: it straightens, grows to full size and drops onto the parts with a bounce.</summary>
    private void dropFront()
    {
        var front = Find("front" + GameManager.Instance.Front);
        front.SetParent(Find("s4_Assemble"));
        Tweens.RotateTo(front, new TweenSpec { Z = 0, Time = 1, Ease = Ease.linear });
        Tweens.ScaleTo(front, new TweenSpec { X = 1, Y = 1, IsLocal = true, Time = 1, Ease = Ease.linear });
        Tweens.MoveTo(front, new TweenSpec { X = 5.09f, Y = -0.33f, IsLocal = true, Time = 1, Ease = Ease.easeOutBounce, OnComplete = nameof(rotateArm2), OnCompleteTarget = Object });
    }

    /// <summary>The phone is closed: praise, sparkles, and the end piece turns back.</summary>
    private void rotateArm2()
    {
        Find<SoundSource>("awesome").Play();
        Find<ParticleEmitter>("shine2").Play();
        Find<SoundSource>("shine2").Play();
        Tweens.RotateTo(Find("arm3"), new TweenSpec { Z = 95, Time = 1.5f, Ease = Ease.linear, OnComplete = nameof(arm1Rotate), OnCompleteTarget = Object });
    }

    /// <summary>The arm swings home; meanwhile the parts become one phone under the front cover.</summary>
    private void arm1Rotate()
    {
        Tweens.RotateTo(Find("arm1"), new TweenSpec { Z = -5.7f, Time = 2, Ease = Ease.linear, OnComplete = nameof(dragMob), OnCompleteTarget = Object });
        var n = GameManager.Instance.Front;
        var front = Find("front" + n);
        Find("back" + n).SetParent(front);
        Find("kit" + n).SetParent(front);
        Find("chips" + n).SetParent(front);
        Find("battery" + n).SetParent(front);
    }

    /// <summary>The finished phone can be carried to the stand of the belt.</summary>
    private void dragMob()
    {
        var front = Find("front" + GameManager.Instance.Front);
        front.Add<s4_drag>();
        front.Add<ScaleBtnEffect>();
    }

    /// <summary>The drag handler has put the phone on the stand: it tips over onto the belt.</summary>
    public void dropMob(SceneObject obj)
    {
        Tweens.RotateTo(obj, new TweenSpec { Z = 90, IsLocal = true, Time = 1, Ease = Ease.linear });
        Tweens.MoveTo(obj, new TweenSpec { X = -3.32f, Y = 0.75f, IsLocal = true, Time = 1, Ease = Ease.easeOutBounce, OnComplete = nameof(moveMobOut), OnCompleteTarget = Object, OnCompleteParam = obj });
    }

    /// <summary>The phone lies on the belt: the belt carries it away.</summary>
    private void moveMobOut(SceneObject obj)
    {
        Tweens.MoveTo(obj, new TweenSpec { X = -1.16f, Y = 0.75f, IsLocal = true, Time = 1, Ease = Ease.linear, OnComplete = nameof(stopBelt), OnCompleteTarget = Object });
        var spin = new TweenSpec { Z = -1080, Time = 1, Ease = Ease.linear, Loop = LoopType.loop };
        Tweens.RotateTo(Find("tire7"), spin);
        Tweens.RotateTo(Find("tire8"), spin);
        Find<SpriteAnimator>("lines2").Play(Belt);
    }

    /// <summary>The phone has reached the end of the belt: the belt stops and the next phone begins.</summary>
    private void stopBelt()
    {
        Tweens.StopAll(Find("tire7"));
        Tweens.StopAll(Find("tire8"));
        Find<SpriteAnimator>("lines2").Stop();
        GameManager.Instance.Front++;
        startAssemble();
    }

    private void btnEffect() => Find("next").Add<LeftArrowEffect>();

    /// <summary>The next button: on to the packing stage.</summary>
    public void next() => Runtime.LoadScene(GameScenes.Packing);

    // ---- helpers ---------------------------------------------------------------------------------

    private void TurnRollers()
    {
        var spin = new TweenSpec { Z = -1080, Time = 1, Ease = Ease.linear, Loop = LoopType.loop };
        for (var i = 1; i <= 4; i++) Tweens.RotateTo(Find("tire" + i), spin);
    }

    private void StopRollers()
    {
        for (var i = 1; i <= 4; i++) Tweens.StopAll(Find("tire" + i));
    }

    /// <summary>A chip or a battery becomes the thing to carry: shrunk, draggable, pulsing.</summary>
    private void OfferPart(string name)
    {
        var part = Find(name);
        part.LocalScale = PartsSmall;
        part.Add<s4_drag>();
        PulsePart(part);
    }

    private void PulsePart(SceneObject part) =>
        Tweens.ScaleTo(part, new TweenSpec { X = 0.56f, Y = 0.56f, Time = 0.5f, Ease = Ease.easeOutElastic, Loop = LoopType.pingPong });

    private static void FitBox(SceneObject obj)
    {
        var (left, bottom, width, height) = obj.Sprite?.LocalBounds ?? (-0.4f, -0.4f, 0.8f, 0.8f);
        var box = obj.Add<BoxCollider>();
        box.Size = new Vector3(width, height, 0.2f);
        box.Center = new Vector3(left + width / 2, bottom + height / 2, 0);
    }
}
