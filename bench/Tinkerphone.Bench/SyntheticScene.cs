using System.Numerics;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Bench;

/// <summary>
/// 300 objects as busy as the busiest stage: pulses, bobs, wobbles and spins (ping-pong and looping tweens),
/// shuttles that run timed sequences with one-shot tweens and completion messages, blinking sprites, idle
/// buttons testing for presses, one button held down by a finger, scrolling objects and a scrolling
/// background, and one object dragged round a circle by the mouse through a stage handler's drop tests.
/// </summary>
internal sealed class SyntheticScene
{
    public const float FrameTime = 1f / 60f;

    private long _frame;
    private Vector2 _centre;

    private SyntheticScene(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public BenchDrag Dragged { get; private set; } = null!;
    public long HeldAutoFires { get; private set; }

    public static SyntheticScene Build()
    {
        var host = new HeadlessHost(new HostOptions
        {
            AssetsRoot = FindAssets(),
            Strict = true,
            LogLevel = LogLevel.Info, // debug lines off, as in a player's game
            FixedDeltaTime = FrameTime,
            BehaviourAssemblies = [Game.GameBoot.Assembly, typeof(SyntheticScene).Assembly],
            OnCreated = r => Game.GameBoot.Install(r, new Game.GameSettings()),
        });
        var scene = new SyntheticScene(host);
        scene.Populate();
        host.Step(2); // everything started
        scene.HoldButtonAndGrab();
        return scene;
    }

    private void Populate()
    {
        var r = Host.Runtime;
        r.CreateObject("Camera", new Vector3(0, 0, -10)).Add<Camera>();
        var index = 1;
        SceneObject Sprite(string name, string picture, float x, float y, int order)
        {
            var o = r.CreateObject($"{name}{index++}", new Vector3(x, y, 0));
            var s = o.Add(new Sprite { CollectionName = "common", SpriteName = picture, DrawOrder = order });
            return o;
        }
        Vector2 Spot(int i) => new(-5.2f + i % 20 * 0.55f, -2.9f + i / 20 % 12 * 0.5f);

        // 150 effects: six kinds of endless tween
        for (var i = 0; i < 150; i++)
        {
            var p = Spot(i);
            var o = Sprite("fx", "star", p.X, p.Y, 5 + i % 7);
            switch (i % 6)
            {
                case 0: o.Add<ScaleBtnEffect>(); break;
                case 1: o.Add<DownArrowEffect>(); break;
                case 2: o.Add<LeftArrowEffect>(); break;
                case 3: o.Add<ButtonEffect>(); break;
                case 4: o.Add<LoopRotate>(); break;
                default: o.Add<ArrowEffect>(); break;
            }
        }
        // 40 shuttles: a timed sequence each, starting a one-shot move whose completion sends a message
        for (var i = 0; i < 40; i++)
        {
            var p = Spot(150 + i);
            Sprite("shuttle", "dot", p.X, p.Y, 3).Add<Shuttle>();
        }
        // 30 blinking sprites (sequences with random waits)
        for (var i = 0; i < 30; i++)
        {
            var p = Spot(190 + i);
            Sprite("blink", "star", p.X, p.Y, 20).Add<BlinkEffect>();
        }
        // 60 idle buttons, each testing for a press every frame; the first is held by a finger
        for (var i = 0; i < 60; i++)
        {
            var p = Spot(220 + i);
            var o = Sprite("button", "btn_ok", p.X, p.Y, 30);
            var b = o.Add<MessageButton>();
            b.buttonDownSprite = "btn_ok";
            b.buttonUpSprite = "btn_ok";
        }
        // 13 scrolling objects and a scrolling background with its two sparkles
        for (var i = 0; i < 13; i++)
        {
            var p = Spot(280 + i);
            var o = Sprite("scroll", "dot", p.X, p.Y, 2);
            o.Add<ScrollScript>().speed = new Vector2(0.0001f, 0);
        }
        var collision = r.CreateObject("collision");
        collision.Add(new ParticleEmitter { Mode = EmitMode.Rate, Rate = 20, Loop = true, MaxParticles = 64 });
        var partical1 = r.CreateObject("partical1");
        partical1.Add(new ParticleEmitter { Mode = EmitMode.Rate, Rate = 20, Loop = true, MaxParticles = 64 });
        Sprite("bg", "panel", 0, 0, 0).Add<bgScrollling>().speed = 0.1f;
        // the dragged object, its outline and the controller its handler would call
        var target = Sprite("part", "dot", 4, 2, 1);
        target.Name = "parta";
        var part = Sprite("part", "dot", 0, 0, 40);
        part.Name = "part";
        part.Add(new BoxCollider { Size = new Vector3(0.6f, 0.6f, 0.2f) });
        part.Add<ScaleBtnEffect>();
        Dragged = part.Add<BenchDrag>();
        r.CreateObject("arrw", new Vector3(3, 2, 0)).Add(new Sprite { CollectionName = "common", SpriteName = "arrow_down" });
    }

    private void HoldButtonAndGrab()
    {
        var button = Host.Find("button221").Get<MessageButton>()!;
        button.ButtonAutoFireEvent += OnAutoFire;
        var input = Host.Runtime.Input;
        input.SetTouches([(1, Host.ScreenOf(button.Object))]);
        _centre = Host.ScreenOf(Host.Find("part"));
        input.SetMouse(_centre, true);
        Host.Step(10);
    }

    private void OnAutoFire(MessageButton _) => HeldAutoFires++;

    /// <summary>The mouse goes round a small circle, dragging the part over and off its outline.</summary>
    public void MovePointer()
    {
        var a = _frame++ * 0.05f;
        Host.Runtime.Input.SetMouse(_centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40f, true);
    }

    /// <summary>Fails the run when the scene went quiet: a fast frame of an idle scene proves nothing.</summary>
    public void CheckStillBusy()
    {
        var r = Host.Runtime;
        if (r.Tweens.Count < 150 || r.Sequences.Count < 70 || Dragged.Ticks == 0 || HeldAutoFires == 0 || r.StrictFailures.Count > 0)
            throw new InvalidOperationException(
                $"the scene went quiet: {r.Tweens.Count} tweens, {r.Sequences.Count} sequences, {Dragged.Ticks} drag ticks, {HeldAutoFires} auto-fires, {r.StrictFailures.Count} failures");
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "sprites", "common"))) return candidate;
        }
        throw new DirectoryNotFoundException("no assets/sprites/common above " + AppContext.BaseDirectory);
    }
}

/// <summary>Back and forth with a one-shot move every second; each arrival comes back as a message.</summary>
public sealed class Shuttle : Behaviour
{
    private float _home;
    public int arrivals;

    protected override void OnStarted()
    {
        _home = Object.Position.X;
        StartSequence(Run());
    }

    private IEnumerator<Wait> Run()
    {
        var there = false;
        while (true)
        {
            there = !there;
            Tweens.MoveTo(Object, new TweenSpec { X = _home + (there ? 0.3f : 0f), Time = 0.8f, Ease = Ease.easeInOutBack, OnComplete = nameof(arrived) });
            yield return Wait.Seconds(1f);
        }
    }

    private void arrived() => arrivals++;
}

/// <summary>A stage handler's work on every tick: the pick-up, a drop rectangle and the outline's square.</summary>
public sealed class BenchDrag : StageDrag
{
    public long Ticks;

    protected override void Pressed()
    {
        PickUp();
        ShowArrow("arrw");
    }

    protected override void Dragged()
    {
        Ticks++;
        // never both: the part goes round near its start, far from both
        if (InRect(5, 5, 6, 6) || Near("part", "parta")) SnapBack();
    }

    protected override void Released() => SnapBack();
}
