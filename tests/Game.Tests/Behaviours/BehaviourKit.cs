using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Behaviours;

/// <summary>Hosts over the behaviour fixtures: scene 0 holds buttons and the music, scene 1 a draggable block.</summary>
internal static class BehaviourKit
{
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Behaviours");

    public static HeadlessHost Host(bool strict = true, float fixedDeltaTime = 1f / 60f, int seed = 1) => new(new HostOptions
    {
        AssetsRoot = Assets,
        Strict = strict,
        Seed = seed,
        FixedDeltaTime = fixedDeltaTime,
        BehaviourAssemblies = [GameBoot.Assembly, typeof(BehaviourKit).Assembly],
        OnCreated = runtime => GameBoot.Install(runtime, new GameSettings()),
    });

    /// <summary>A host with scene <paramref name="index"/> loaded and its first frame run.</summary>
    public static HeadlessHost Scene(int index, bool strict = true, float fixedDeltaTime = 1f / 60f)
    {
        var host = Host(strict, fixedDeltaTime);
        host.Load(index);
        host.Step();
        return host;
    }
}

/// <summary>Writes down every message a button sends it: "Valve()", "Valve(3)", "Down()".</summary>
public sealed class Receiver : Behaviour
{
    public readonly List<string> Calls = [];
    /// <summary>When set, the handler of Valve hides this object (a dialog closing itself).</summary>
    public SceneObject? hideOnValve;
    /// <summary>When set, the handler of Down hides this object.</summary>
    public SceneObject? hideOnDown;
    /// <summary>When set, each call is written down with what this returns at that moment.</summary>
    public Func<string>? note;

    public void Valve() { Calls.Add("Valve()" + note?.Invoke()); hideOnValve?.SetActive(false); }
    public void Valve(int n) { Calls.Add($"Valve({n})" + note?.Invoke()); hideOnValve?.SetActive(false); }
    public void Down() { Calls.Add("Down()" + note?.Invoke()); hideOnDown?.SetActive(false); }
    public void Down(int n) { Calls.Add($"Down({n})" + note?.Invoke()); hideOnDown?.SetActive(false); }
}

/// <summary>The test stage's controller, found by its object name like the real ones.</summary>
public sealed class s9_Stage : Behaviour
{
    public readonly List<SceneObject> Placed = [];
    public void placed(SceneObject obj) => Placed.Add(obj);
}

/// <summary>
/// A stage handler built the way the real ones are: blocks are picked up with the arrow and a sound, tested
/// against a drop rectangle (or their outline's square), settled on the tray, and snapped back otherwise.
/// </summary>
public sealed class s9_drag : StageDrag
{
    protected override bool TakesPress => Object.Tag == "blocks";

    public Vector4 rect = new(1, -3, 3, -1); // xmin, ymin, xmax, ymax: around the tray
    public bool nearOutline;
    public string pickSound = "pick";
    public int releases;

    protected override void Pressed()
    {
        if (Object.Tag != "blocks") return;
        PickUp(firstChildToo: true);
        ShowArrow("arrw");
        PlaySound(pickSound);
    }

    protected override void Dragged()
    {
        if (Object.Tag != "blocks") return;
        var accepted = nearOutline ? Near(Object.Name, Object.Name + "a") : InRect(rect.X, rect.Y, rect.Z, rect.W);
        if (!accepted) return;
        Settle("tray", new Vector3(0, 0.3f, 0), order: 11);
        HideArrow("arrw");
        Controller<s9_Stage>().placed(Object);
    }

    protected override void Released()
    {
        releases++;
        if (Object.Tag != "blocks") return;
        SnapBack();
        HideArrow("arrw");
    }
}
