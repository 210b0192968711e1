using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>What pressing an overlay button means, so a player (a parent, the autoplay player) knows which one closes it.</summary>
public enum OverlayButtonRole
{
    /// <summary>Closes or cancels the overlay and returns to the game.</summary>
    Close,
    /// <summary>Any other answer (a digit of the parental gate, "Rate now").</summary>
    Answer,
}

/// <summary>
/// The layer above the scene where the platform shows its own things: the advert banner, full-screen adverts,
/// the rate dialog, the parental gate. Each is a panel: a kept root object with draw orders from
/// <see cref="BaseDrawOrder"/> up, placed just in front of the main camera at the end of every frame so it
/// stays on screen when the camera moves. A modal panel puts a collider over the whole view behind its own
/// buttons, so no press reaches the game below (scene buttons test for any collider closer than theirs).
/// The front end draws the panels like every other sprite and text; headless runs see them the same way.
/// </summary>
public sealed class OverlayLayer
{
    /// <summary>The lowest draw order of the layer; everything of a game scene draws below it.</summary>
    public const int BaseDrawOrder = 1000;

    // Depths in front of the camera: the blocker, then the buttons nearer still. Game colliders sit far behind.
    private const float BlockerDepth = 0.5f;
    private const float ButtonDepth = 0.3f;

    private readonly Runtime _runtime;
    private readonly List<OverlayPanel> _panels = [];
    private readonly List<OverlayButton> _buttons = [];
    private int _sceneDims;

    private OverlayLayer(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FrameEnded += Follow;
    }

    /// <summary>The runtime's layer, made on first use.</summary>
    public static OverlayLayer Of(Runtime runtime)
    {
        var layer = runtime.GetService<OverlayLayer>();
        if (layer != null) return layer;
        layer = new OverlayLayer(runtime);
        runtime.SetService(layer);
        return layer;
    }

    public IReadOnlyList<OverlayPanel> Panels => _panels;

    /// <summary>Whether a modal panel is up (the game below takes no press).</summary>
    public bool ModalShown
    {
        get
        {
            foreach (var p in _panels) if (p.Modal && p.Shown) return true;
            return false;
        }
    }

    /// <summary>
    /// Whether the scene has dimmed itself behind one of its own dialogs (see <see cref="DimsOverlays"/>): the
    /// layer's strips (the banner) are dimmed with it, so the dialog is the one bright thing on screen.
    /// </summary>
    public bool SceneDimmed => _sceneDims > 0;

    internal void SceneDim(bool on) => _sceneDims = Math.Max(0, _sceneDims + (on ? 1 : -1));

    /// <summary>The buttons a person could press now: on a shown panel, active, and on the topmost modal panel when one is up.</summary>
    public void ShownButtons(List<OverlayButton> into)
    {
        into.Clear();
        OverlayPanel? top = null;
        foreach (var p in _panels)
            if (p.Modal && p.Shown && (top == null || p.DrawOrder >= top.DrawOrder)) top = p;
        foreach (var b in _buttons)
        {
            if (!b.IsActiveAndEnabled || b.Panel == null || !b.Panel.Shown) continue;
            if (top != null && b.Panel != top) continue;
            into.Add(b);
        }
    }

    /// <summary>
    /// A new, hidden panel. <paramref name="size"/> is the panel's backing plate in world units (none when zero);
    /// <paramref name="offset"/> places its centre relative to the middle of the view.
    /// </summary>
    public OverlayPanel CreatePanel(string name, int drawOrder, bool modal, Vector2 offset, Vector2 size, Color plate)
    {
        var root = _runtime.CreateObject(name);
        _runtime.Keep(root);
        var panel = new OverlayPanel(this, root, drawOrder, modal, offset);
        if (modal)
        {
            // The dim veil over the game doubles as the collider that swallows every press behind the dialog.
            var veil = _runtime.CreateObject(name + "_veil", new Vector3(-offset, BlockerDepth), root);
            veil.Add(new SizedSprite { CollectionName = "common", SpriteName = "dim", Size = new Vector2(40, 24), DrawOrder = drawOrder });
            veil.Add(new BoxCollider { Size = new Vector3(40, 24, 0.2f) });
        }
        if (size != Vector2.Zero)
        {
            var back = _runtime.CreateObject(name + "_plate", new Vector3(0, 0, BlockerDepth - 0.05f), root);
            back.Add(new SizedSprite { CollectionName = "common", SpriteName = "panel", Size = size, DrawOrder = drawOrder + 1, Tint = plate });
            if (!modal)
            {
                // a strip over the game is dimmed along with the scene when the scene opens a dialog of its own
                var dim = _runtime.CreateObject(name + "_dim", new Vector3(0, 0, 0.05f), root);
                dim.Add(new SizedSprite { CollectionName = "common", SpriteName = "dim", Size = size + new Vector2(0.2f, 0.2f), DrawOrder = drawOrder + 50 });
                dim.SetActive(false);
                panel.Dim = dim;
            }
        }
        root.SetActive(false);
        _panels.Add(panel);
        Follow();
        return panel;
    }

    internal void AddButton(OverlayButton b) => _buttons.Add(b);

    internal void RemoveButton(OverlayButton b) => _buttons.Remove(b);

    internal void RemovePanel(OverlayPanel p) => _panels.Remove(p);

    internal static float ButtonZ => ButtonDepth;

    /// <summary>Puts every panel in front of the main camera, after everything else of the frame has moved.</summary>
    private void Follow()
    {
        var cam = _runtime.MainCamera;
        if (cam == null) return;
        var c = cam.Object.Position;
        for (var i = 0; i < _panels.Count; i++)
        {
            var p = _panels[i];
            if (p.Root.IsDestroyed) continue;
            p.Root.Position = new Vector3(c.X + p.Offset.X, c.Y + p.Offset.Y, c.Z);
            if (p.Dim is { IsDestroyed: false } dim && dim.ActiveSelf != SceneDimmed) dim.SetActive(SceneDimmed);
        }
    }
}

/// <summary>One panel of the <see cref="OverlayLayer"/>: a kept object with its plate, texts and buttons.</summary>
public sealed class OverlayPanel
{
    private readonly OverlayLayer _layer;

    internal OverlayPanel(OverlayLayer layer, SceneObject root, int drawOrder, bool modal, Vector2 offset)
    {
        _layer = layer;
        Root = root;
        DrawOrder = drawOrder;
        Modal = modal;
        Offset = offset;
    }

    public SceneObject Root { get; }
    public int DrawOrder { get; }

    /// <summary>
    /// A child may be shown this panel's close button by the idle hint (a full-screen advert); dialogs meant for
    /// grown-ups (the parental gate, the rate box) leave it off.
    /// </summary>
    public bool HintsClose { get; set; }

    /// <summary>The veil a non-modal strip shows while the scene is dimmed, or null.</summary>
    internal SceneObject? Dim { get; set; }
    public bool Modal { get; }

    /// <summary>Where the panel's centre sits relative to the middle of the view.</summary>
    public Vector2 Offset { get; set; }

    public bool Shown => !Root.IsDestroyed && Root.ActiveSelf;

    public void Show() => Root.SetActive(true);

    public void Hide() => Root.SetActive(false);

    /// <summary>Removes the panel and everything on it.</summary>
    public void Destroy()
    {
        _layer.RemovePanel(this);
        Root.Runtime.Destroy(Root);
    }

    /// <summary>A line of text at a point of the panel (world units from its centre).</summary>
    public TextMesh AddText(string name, string text, Vector2 at, float size, Color color, int orderAbove = 3)
    {
        var obj = Root.Runtime.CreateObject(name, new Vector3(at, 0.1f), Root);
        return (TextMesh)obj.Add(new TextMesh { Text = text, Size = size, Color = color, DrawOrder = DrawOrder + orderAbove });
    }

    /// <summary>A picture on the panel.</summary>
    public Sprite AddPicture(string name, string collection, string sprite, Vector2 at, float scale = 1f, int orderAbove = 2)
    {
        var obj = Root.Runtime.CreateObject(name, new Vector3(at, 0.2f), Root);
        obj.LocalScale = new Vector3(scale, scale, 1);
        return (Sprite)obj.Add(new Sprite { CollectionName = collection, SpriteName = sprite, DrawOrder = DrawOrder + orderAbove });
    }

    /// <summary>
    /// A pressable button: a picture of the common collection (a plain plate under a label by default) fitted to
    /// <paramref name="size"/>, a collider of that size, and <paramref name="pressed"/> run when a press is
    /// released over it.
    /// </summary>
    public OverlayButton AddButton(string name, Vector2 at, Vector2 size, OverlayButtonRole role, Action pressed,
        string? label = null, string picture = "plate_rect_blue")
    {
        var runtime = Root.Runtime;
        var obj = runtime.CreateObject(name, new Vector3(at, OverlayLayer.ButtonZ), Root);
        var face = runtime.CreateObject(name + "_face", Vector3.Zero, obj);
        var sprite = (Sprite)face.Add(new Sprite { CollectionName = "common", SpriteName = picture, DrawOrder = DrawOrder + 5 });
        if (sprite.Def is { } def)
        {
            // the face is the picture less its outline and shadow margin
            var fit = MathF.Min(size.X / MathF.Max(0.1f, def.Width - 0.08f), size.Y / MathF.Max(0.1f, def.Height - 0.25f));
            face.LocalScale = new Vector3(fit, fit, 1);
        }
        obj.Add(new BoxCollider { Size = new Vector3(size, 0.1f) });
        if (label != null)
        {
            var text = runtime.CreateObject(name + "_label", new Vector3(0, 0.03f, -0.01f), obj);
            text.Add(new TextMesh { Text = label, Size = MathF.Min(0.34f, size.Y * 0.5f), Color = Color.White, DrawOrder = DrawOrder + 6 });
        }
        var button = (OverlayButton)obj.Add(new OverlayButton { Role = role, Panel = this });
        button.Pressed += pressed;
        return button;
    }
}

/// <summary>
/// A button of the overlay layer. It takes presses through the runtime's pointer path (its collider lies in
/// front of everything of the scene), grows a little while held, and raises <see cref="Pressed"/> when the
/// press is released over it. It runs on real time, so it works while an advert has paused the game.
/// </summary>
public sealed class OverlayButton : Behaviour
{
    private bool _held;

    public OverlayButtonRole Role { get; set; }

    public OverlayPanel? Panel { get; internal set; }

    public event Action? Pressed;

    /// <summary>Whether a press is being held on it.</summary>
    public bool Held => _held;

    protected internal override void OnCreated() => OverlayLayer.Of(Runtime).AddButton(this);

    protected internal override void OnDestroyed() => OverlayLayer.Of(Runtime).RemoveButton(this);

    protected internal override void OnPointerPressed(in Pointer pointer)
    {
        _held = true;
        Object.LocalScale = new Vector3(1.08f, 1.08f, 1);
    }

    protected internal override void OnPointerReleased(in Pointer pointer)
    {
        if (!_held) return;
        _held = false;
        Object.LocalScale = Vector3.One;
        if (Object.Collider is { } c && c.ContainsPoint(pointer.WorldPosition)) Pressed?.Invoke();
    }

    protected internal override void OnDisabled()
    {
        _held = false;
        if (!Object.IsDestroyed) Object.LocalScale = Vector3.One;
    }
}

/// <summary>
/// Put on a scene's own dimming veil (behind its privacy panel, its exit dialog): while the veil is shown, the
/// platform's strips (the banner) are dimmed too, so nothing bright sits above the scene's dialog.
/// </summary>
public sealed class DimsOverlays : Behaviour
{
    private bool _dimming;

    protected internal override void OnEnabled() => Set(true);

    protected internal override void OnDisabled() => Set(false);

    protected internal override void OnDestroyed() => Set(false);

    private void Set(bool on)
    {
        if (_dimming == on) return;
        _dimming = on;
        OverlayLayer.Of(Runtime).SceneDim(on);
    }
}
