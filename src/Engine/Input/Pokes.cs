using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>How a picture answers a tap that reaches no real handler (scene key <c>poke</c> of a sprite).</summary>
public enum PokeStyle
{
    /// <summary>By size: a picture covering most of the view (a backdrop, a floor, a dimmed veil) sparkles, anything else squashes.</summary>
    [SceneAlias("true", "yes")] Auto,
    /// <summary>The picture squashes and wiggles back, with a soft sound.</summary>
    Squash,
    /// <summary>The picture stays still; a few sparkles rise at the finger, with a softer sound.</summary>
    Sparkle,
    /// <summary>No answer: the tap looks through this picture to the one below.</summary>
    [SceneAlias("false", "no")] Off,
}

/// <summary>
/// A behaviour says here whether a press on its object would be answered now: one that reads presses itself
/// (rather than through the pointer callbacks), or a handler that may decline a press (a thing not ready to be
/// carried), which then still hears the press but the picture is poked; a disabled one is never asked. Without
/// it, an object answers a press when it has an active, enabled behaviour with pointer callbacks.
/// </summary>
public interface IAnswersPress
{
    bool AnswersPress { get; }
}

/// <summary>
/// Every visible picture answers a tap. A press that reaches no real handler (no collider under the finger,
/// or a collider whose object has nothing enabled to answer it) pokes the picture under the finger: it squashes
/// and wiggles back for a moment, or, for a backdrop, a few sparkles rise at the finger; a soft sound plays.
/// <para>
/// A poke changes nothing in the scene: the wiggle is drawn only (<see cref="SceneObject.DrawSquash"/>), so
/// transforms, colliders, tweens and the stage's state stay as they were, and a real press is never blocked.
/// It is rate-limited so mashing stays pleasant: one object is poked again only after its wiggle has ended,
/// and the sound plays at most every <see cref="SoundGap"/> seconds. The platform's overlays (adverts, the
/// parental gate, the rate box) take presses for themselves: a press on one never pokes the scene below; on the
/// overlay's own veil or plate it answers with the soft sound and sparkles drawn above it.
/// </para>
/// <para>
/// Off until a game turns it on with <see cref="Enable"/> (the game does for every runtime it makes). Which
/// picture is poked: the object whose collider was hit, when it shows a picture; otherwise the topmost visible
/// picture under the finger whose <see cref="Sprite.Poke"/> is not <see cref="PokeStyle.Off"/>.
/// </para>
/// </summary>
public sealed class Pokes
{
    /// <summary>Seconds a wiggle lasts; the same object is not poked again before it ends.</summary>
    public const float WiggleSeconds = 0.35f;
    /// <summary>Shortest gap between two poke sounds.</summary>
    public const float SoundGap = 0.12f;
    /// <summary>How much of the view's width or height a picture must cover to count as a backdrop.</summary>
    public const float BackdropShare = 0.66f;
    private const int MaxWiggles = 8;
    private const float Squash = 0.12f;
    private const float Tilt = 5f;

    private readonly Runtime _runtime;
    private readonly List<Drawable> _drawables = [];
    private readonly SceneObject?[] _wiggling = new SceneObject?[MaxWiggles];
    private readonly double[] _wiggleStart = new double[MaxWiggles];
    private SceneObject? _sparkles;
    private double _lastSound = double.NegativeInfinity;
    private string _clip = "";
    private string _softClip = "";

    internal Pokes(Runtime runtime) => _runtime = runtime;

    /// <summary>Whether taps that reach no handler are answered.</summary>
    public bool Enabled { get; private set; }

    /// <summary>How many pictures are wiggling now.</summary>
    public int Wiggling { get; private set; }

    /// <summary>Pokes answered so far.</summary>
    public int Count { get; private set; }

    /// <summary>The object last poked, and how.</summary>
    public SceneObject? LastTarget { get; private set; }

    public PokeStyle LastStyle { get; private set; }

    /// <summary>Turns pokes on, with the clip a squash plays and the softer one a backdrop's sparkles play.</summary>
    public void Enable(string clip, string softClip)
    {
        Enabled = true;
        _clip = clip;
        _softClip = softClip;
    }

    /// <summary>A press went down at <paramref name="world"/>; <paramref name="hit"/> is the collider's object, if any.</summary>
    internal void Pressed(SceneObject? hit, Vector2 world)
    {
        if (!Enabled || (hit != null && Answers(hit))) return;
        var sprite = Target(hit, world, out var onOverlay);
        if (onOverlay)
        {
            // the overlay's own veil or plate: it answers for itself, above everything, and nothing below hears
            Count++;
            LastTarget = null;
            LastStyle = PokeStyle.Sparkle;
            SparkleAt(world, OverlayOrder);
            PlaySound(_softClip);
            return;
        }
        if (sprite == null) return;
        var style = StyleOf(sprite);
        var obj = sprite.Object;
        if (style == PokeStyle.Squash && !StartWiggle(obj)) return;
        Count++;
        LastTarget = obj;
        LastStyle = style;
        if (style == PokeStyle.Sparkle) SparkleAt(world, SceneOrder);
        PlaySound(style == PokeStyle.Sparkle ? _softClip : _clip);
    }

    /// <summary>Whether a press on the object reaches a real handler now.</summary>
    public static bool Answers(SceneObject obj)
    {
        var cs = obj.Components;
        for (var i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not Behaviour { IsActiveAndEnabled: true, Started: true } b) continue;
            if (b is IAnswersPress a) { if (a.AnswersPress) return true; }
            else if ((b.Hooks & BehaviourHooks.Pointer) != 0) return true;
        }
        return false;
    }

    /// <summary>How the sprite answers a poke: its own style, or by size when it says <see cref="PokeStyle.Auto"/>.</summary>
    public PokeStyle StyleOf(Sprite sprite)
    {
        if (sprite.Poke != PokeStyle.Auto) return sprite.Poke;
        if (_runtime.MainCamera is not { } cam) return PokeStyle.Squash;
        var (min, max) = sprite.WorldBounds();
        var size = max - min;
        return size.X >= cam.HalfWidth * 2 * BackdropShare || size.Y >= cam.HalfHeight * 2 * BackdropShare
            ? PokeStyle.Sparkle
            : PokeStyle.Squash;
    }

    private Sprite? Target(SceneObject? hit, Vector2 world, out bool onOverlay)
    {
        onOverlay = true;
        if (hit != null && InOverlay(hit)) return null;
        _runtime.CollectDrawables(_drawables);
        // An overlay drawn over the finger keeps the press for itself, whatever lies below.
        for (var i = _drawables.Count - 1; i >= 0 && _drawables[i].DrawOrder >= OverlayLayer.BaseDrawOrder; i--)
            if (Shows(_drawables[i]) && Contains(_drawables[i], world)) return null;
        onOverlay = false;
        if (hit?.Sprite is { } own && Shows(own) && own.Poke != PokeStyle.Off) return own;
        for (var i = _drawables.Count - 1; i >= 0; i--)
            if (_drawables[i] is Sprite s && s.DrawOrder < OverlayLayer.BaseDrawOrder && s.Poke != PokeStyle.Off && Shows(s) && Contains(s, world))
                return s;
        return null;
    }

    private static bool InOverlay(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.Sprite is { DrawOrder: >= OverlayLayer.BaseDrawOrder }) return true;
        return false;
    }

    private static bool Shows(Drawable d) => d.Visible && d.Object.ActiveInHierarchy && (d is not Sprite s || s.Tint.A > 0.1f);

    /// <summary>Whether the world point falls on the drawable's rectangle (its rotation and scale respected).</summary>
    private static bool Contains(Drawable d, Vector2 world)
    {
        var (l, b, w, h) = d.LocalBounds;
        if (w <= 0 || h <= 0) return false;
        if (!Matrix4x4.Invert(d.Object.LocalToWorld, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(world, d.Object.Position.Z), inv);
        if (d is Sprite { FlipX: true }) l = -(l + w);
        if (d is Sprite { FlipY: true }) b = -(b + h);
        return p.X >= l && p.X <= l + w && p.Y >= b && p.Y <= b + h;
    }

    private bool StartWiggle(SceneObject obj)
    {
        var free = -1;
        for (var i = 0; i < MaxWiggles; i++)
        {
            if (_wiggling[i] == obj) return false; // still wiggling from the last poke
            if (_wiggling[i] == null && free < 0) free = i;
        }
        if (free < 0) return false;
        _wiggling[free] = obj;
        _wiggleStart[free] = _runtime.Clock.RealTime;
        Wiggling++;
        return true;
    }

    /// <summary>Advances the wiggles, on real time (so they also finish under a paused game); once per frame.</summary>
    internal void Advance()
    {
        if (Wiggling == 0) return;
        var now = _runtime.Clock.RealTime;
        for (var i = 0; i < MaxWiggles; i++)
        {
            var obj = _wiggling[i];
            if (obj == null) continue;
            var t = (float)((now - _wiggleStart[i]) / WiggleSeconds);
            if (t >= 1 || obj.IsDestroyed)
            {
                obj.DrawSquash = Vector2.One;
                obj.DrawTilt = 0;
                _wiggling[i] = null;
                Wiggling--;
                continue;
            }
            // a squash that springs back through a smaller stretch, and a little rock from side to side
            var fade = 1 - t;
            var s = Squash * MathF.Sin(t * 2.5f * MathF.PI) * fade;
            obj.DrawSquash = new Vector2(1 + s, 1 - s);
            obj.DrawTilt = Tilt * MathF.Sin(t * 3 * MathF.PI) * fade;
        }
    }

    /// <summary>Drops every wiggle at once (a new scene).</summary>
    internal void Clear()
    {
        for (var i = 0; i < MaxWiggles; i++)
        {
            if (_wiggling[i] is { } o) { o.DrawSquash = Vector2.One; o.DrawTilt = 0; }
            _wiggling[i] = null;
        }
        Wiggling = 0;
    }

    private void PlaySound(string clip)
    {
        var now = _runtime.Clock.RealTime;
        if (clip.Length == 0 || now - _lastSound < SoundGap) return;
        _lastSound = now;
        _runtime.OneShots.Play(clip);
    }

    private const int SceneOrder = OverlayLayer.BaseDrawOrder - 10;
    private const int OverlayOrder = OverlayLayer.BaseDrawOrder + 990;

    private void SparkleAt(Vector2 world, int drawOrder)
    {
        if (_sparkles is null or { IsDestroyed: true })
        {
            _sparkles = _runtime.CreateObject("pokeSparkles");
            _runtime.Keep(_sparkles);
            _sparkles.Add(new ParticleEmitter
            {
                // golden, so they show on the pale walls and floors a backdrop poke lands on most
                Shape = ParticleShape.Star,
                Count = 10,
                Lifetime = 0.6f,
                Speed = new Vector2(0.4f, 0.9f),
                Direction = 90,
                Spread = 160,
                Gravity = 0.6f,
                Radius = 0.08f,
                SizeOverLife = new Vector2(0.34f, 0.08f),
                StartColor = new Color(1f, 0.78f, 0.16f, 1f),
                EndColor = new Color(1f, 0.55f, 0.1f, 0f),
                MaxParticles = 30,
            });
        }
        _sparkles.Particles!.DrawOrder = drawOrder;
        _sparkles.Position = new Vector3(world, 0);
        _sparkles.Particles!.Play();
    }
}
