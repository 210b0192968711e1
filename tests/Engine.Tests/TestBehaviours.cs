using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

/// <summary>Records the lifecycle and pointer calls it gets, and answers a few messages.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Calls { get; } = [];
    /// <summary>Which pointer each press, drag and release came from.</summary>
    public List<int> PointerIds { get; } = [];
    /// <summary>Where on screen each drag tick and release came.</summary>
    public List<Vector2> Screens { get; } = [];
    public int Number;
    public SceneObject? Other;

    protected internal override void OnCreated() => Calls.Add("created");
    protected internal override void OnEnabled() => Calls.Add("enabled");
    protected internal override void OnStarted() => Calls.Add("started");
    protected internal override void OnPointerPressed(in Pointer p) { Calls.Add("pressed"); PointerIds.Add(p.Id); }
    protected internal override void OnPointerDragged(in Pointer p) { Calls.Add("dragged"); PointerIds.Add(p.Id); Screens.Add(p.ScreenPosition); }
    protected internal override void OnPointerReleased(in Pointer p) { Calls.Add("released"); PointerIds.Add(p.Id); Screens.Add(p.ScreenPosition); }
    protected internal override void OnDisabled() => Calls.Add("disabled");
    protected internal override void OnDestroyed() => Calls.Add("destroyed");

    private void Done() => Calls.Add("done");
    private void DoneWith(int n) => Calls.Add($"done {n}");
    private void DoneWithObject(SceneObject obj) => Calls.Add($"done {obj.Name}");
    private void Relay() { Calls.Add("relay"); if (Other != null) Runtime.Messages.Send(Other, "Done"); }
    public void Later() => Calls.Add($"later at {Runtime.Clock.Time:0.00}");
    public void LookForGhost() { Find("Ghost"); Calls.Add("found the ghost"); }
}

/// <summary>Ticks a counter in a sequence: once at once, then every 0.1 s.</summary>
public sealed class Ticker : Behaviour
{
    public int Ticks;

    protected internal override void OnStarted() => StartSequence(Tick());

    private IEnumerator<Wait> Tick()
    {
        while (true)
        {
            Ticks++;
            yield return Wait.Seconds(0.1f);
        }
    }
}

/// <summary>A per-frame step that allocates nothing: what a steady frame of a scene looks like.</summary>
public sealed class Spinner : Behaviour
{
    public float Speed = 90;

    protected internal override void OnStarted()
    {
        Tweens.ScaleTo(Object, new TweenSpec { X = 1.2f, Y = 1.2f, Time = 0.5f, Ease = Ease.easeOutElastic, Loop = LoopType.pingPong });
        StartSequence(Blink());
    }

    protected internal override void OnFrame()
    {
        var e = Object.LocalEulerAngles;
        Object.LocalEulerAngles = e with { Z = e.Z + Speed * DeltaTime };
        Log.Debug($"spin {e.Z}");
    }

    private IEnumerator<Wait> Blink()
    {
        var sprite = Object.Sprite!;
        while (true)
        {
            sprite.Tint = Color.WhiteAlpha(0);
            yield return Wait.Seconds(0.1f);
            sprite.Tint = Color.WhiteAlpha(1);
            yield return Wait.Frame;
        }
    }
}

/// <summary>A controller that finds its objects by name, and a button that sends it messages.</summary>
[LooksUp("Lamp", "Pipe1..2")]
public sealed class Controller : Behaviour
{
    public void Switch() { }
    public void Valve(int number) { }
}

public sealed class Pusher : Behaviour
{
    public SceneObject? target;
    public int number;
    [SendsMessage(nameof(target), ArgumentField = nameof(number))]
    public string message = "";
}

/// <summary>Holds a reference to another object's sprite, set from the scene file.</summary>
public sealed class BarWatcher : Behaviour
{
    public SizedSprite? bar;
}

/// <summary>Counts the overlaps that start with its object's collider.</summary>
public sealed class Toucher : Behaviour
{
    public List<string> Touched { get; } = [];
    protected internal override void OnContact(Collider other) => Touched.Add(other.Object.Name);
}

/// <summary>Hides an object when it starts, as a loading cover hides what lies under it.</summary>
public sealed class Hider : Behaviour
{
    public SceneObject? target;

    protected internal override void OnStarted() => target!.SetActive(false);
}

/// <summary>Turns its sprite off and on every <see cref="Half"/> seconds, as a fast blinking effect does.</summary>
public sealed class Flasher : Behaviour
{
    public float Half = 0.05f;
    private float _clock;

    protected internal override void OnFrame()
    {
        _clock += DeltaTime;
        if (_clock < Half) return;
        _clock -= Half;
        var s = Object.Get<Sprite>()!;
        s.Tint = Color.WhiteAlpha(s.Tint.A > 0.5f ? 0f : 1f);
    }
}

/// <summary>A sequence that stops every sequence of its behaviour, itself included, and goes on to the end of its step.</summary>
public sealed class SelfStopper : Behaviour
{
    public string Seen = "";

    protected internal override void OnStarted() => StartSequence(Run());

    private IEnumerator<Wait> Run()
    {
        var name = Object.Name;
        yield return Wait.Frame;
        StopAllSequences();
        Seen = name.ToUpperInvariant(); // the rest of the step still runs, with its locals
        yield return Wait.Frame;
        Seen = "never";
    }
}

/// <summary>A base class whose own hidden field a scene sets, with a message its subclass overrides.</summary>
public abstract class GadgetBase : Behaviour
{
    [SceneField] private int _hidden = 0;
    public int Hidden => _hidden;
    public List<string> Calls { get; } = [];

    protected virtual void Ping() => Calls.Add("base ping");
}

/// <summary>Every kind of scene field and message argument, the hidden ones included.</summary>
public sealed class Gadget : GadgetBase
{
    [SceneField] private float speed = 0;
    [SceneKey("look")] public PokeStyle Style;
    public int? Maybe;
    public int[] Numbers = [];
    public List<GadgetStep> Steps = [];
    [SceneField] internal string Label { get; private set; } = "";

    public float Speed => speed;

    protected override void Ping() => Calls.Add("ping");
    private void Take(float f) => Calls.Add($"take {f}");
    private void Give(object o) => Calls.Add($"give {o}");
    private int Count() { Calls.Add("count"); return Calls.Count; }
}

/// <summary>A plain class a scene gives as a mapping, holding a list of its own kind.</summary>
public sealed class GadgetStep
{
    public string Name = "";
    public List<GadgetStep> Then = [];
    [SceneField] private int order = 0;
    public int Order => order;
}
