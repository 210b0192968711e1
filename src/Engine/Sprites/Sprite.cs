using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// A picture from a sprite collection, with a tint (RGBA) and a draw order. Switching to another sprite
/// of the same collection is by name or id. Scene files set <c>collection</c>, <c>name</c>, <c>order</c>,
/// <c>tint</c>, <c>flipX</c>/<c>flipY</c>, <c>material</c> and <c>poke</c>.
/// </summary>
public class Sprite : Drawable
{
    private string _collectionName = "";
    private string _spriteName = "";
    private string? _materialName;

    public SpriteCollection? Collection { get; private set; }

    /// <summary>The current picture, or null when the name matched none (drawn as a placeholder).</summary>
    public SpriteDef? Def { get; private set; }

    public int SpriteId => Def?.Id ?? -1;

    private Color _tint = Color.White;
    private float _drawnAlpha = 1f;
    private bool _calming;

    /// <summary>The colour and alpha the game asks for (hint arrows are shown and hidden by its alpha).</summary>
    public Color Tint
    {
        get => _tint;
        set
        {
            _tint = value;
            if (_calming || (IsAttached && Runtime.Calm && MathF.Abs(value.A - _drawnAlpha) > CalmStep))
            {
                if (!_calming) Runtime.CalmSprites.Add(this);
                _calming = true;
            }
            else _drawnAlpha = value.A;
        }
    }

    /// <summary>
    /// The tint as drawn: <see cref="Tint"/>, except that in calm mode its alpha moves towards the asked alpha
    /// at most <see cref="Preferences.CalmFlashesPerSecond"/> full turns a second, so a blink faster than that
    /// becomes a soft shimmer instead of a flash.
    /// </summary>
    public Color DrawnTint => _calming ? _tint with { A = _drawnAlpha } : _tint;

    // A change of alpha no bigger than this is drawn at once even in calm mode (slow fades run as they are).
    private const float CalmStep = 0.1f;

    /// <summary>Moves the drawn alpha on; false once it has reached the asked alpha.</summary>
    internal bool Calm(float dt, bool calm)
    {
        var step = Preferences.CalmFlashesPerSecond * dt;
        if (!calm || MathF.Abs(_tint.A - _drawnAlpha) <= step) { _drawnAlpha = _tint.A; _calming = false; return false; }
        _drawnAlpha += _tint.A > _drawnAlpha ? step : -step;
        return true;
    }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public Material? Material { get; private set; }

    /// <summary>
    /// How the picture answers a tap that reaches no handler (see <see cref="Pokes"/>): <c>poke: true</c> (the
    /// default: by size), <c>squash</c>, <c>sparkle</c> or <c>false</c> (the tap looks through to what is below).
    /// </summary>
    [SceneKey("poke")]
    public PokeStyle Poke { get; set; }

    [SceneKey("collection")]
    public string CollectionName
    {
        get => _collectionName;
        set { _collectionName = value; if (IsAttached) Resolve(); }
    }

    [SceneKey("name")]
    public string SpriteName
    {
        get => Def?.Name ?? _spriteName;
        set { _spriteName = value; if (IsAttached) Resolve(); }
    }

    [SceneKey("material")]
    public string? MaterialName
    {
        get => Material?.Name ?? _materialName;
        set { _materialName = value; if (IsAttached) Resolve(); }
    }

    /// <summary>Shows the sprite of that name from this sprite's collection; an unknown name is logged and changes nothing.</summary>
    public void SetSprite(string name)
    {
        var def = Collection?[name];
        if (def == null) { Runtime.Log.Warning($"sprite \"{name}\" not found in collection \"{_collectionName}\" (object \"{Object.Name}\")"); return; }
        _spriteName = name;
        Def = def;
    }

    /// <summary>Shows the sprite with that id; −1 or an unknown id changes nothing.</summary>
    public void SetSprite(int id)
    {
        var def = Collection?[id];
        if (def == null) return;
        _spriteName = def.Name;
        Def = def;
    }

    /// <summary>The id of a sprite of this collection by name, or −1.</summary>
    public int GetSpriteIdByName(string name) => Collection?.GetSpriteIdByName(name) ?? -1;

    public override (float Left, float Bottom, float Width, float Height) LocalBounds =>
        Def is { } d ? (d.Left, d.Bottom, d.Width, d.Height) : (-0.5f, -0.5f, 1, 1);

    internal override void Register(Runtime runtime) => Resolve();

    private void Resolve()
    {
        if (_collectionName.Length == 0) return;
        Collection = Runtime.Sprites.Get(_collectionName);
        Material = Runtime.Materials.Get(_materialName ?? _collectionName);
        if (Collection == null || _spriteName.Length == 0) { Def = null; return; }
        Def = Collection[_spriteName];
        if (Def == null) Runtime.Log.Warning($"sprite \"{_spriteName}\" not found in collection \"{_collectionName}\" (object \"{Object.Name}\")");
    }
}

/// <summary>
/// A sprite repeated to fill <see cref="Dimensions"/>, given in pixels at 100 pixels per world unit,
/// placed by <see cref="Anchor"/> (the flask's chemical is one).
/// </summary>
public sealed class TiledSprite : Sprite
{
    public Vector2 Dimensions { get; set; } = new(100, 100);

    public Anchor Anchor { get; set; } = Anchor.LowerLeft;

    public override (float Left, float Bottom, float Width, float Height) LocalBounds
    {
        get
        {
            var w = Dimensions.X / SpriteDef.UnitsPerWorldUnit;
            var h = Dimensions.Y / SpriteDef.UnitsPerWorldUnit;
            var o = AnchorOffset(Anchor, w, h);
            return (o.X, o.Y, w, h);
        }
    }
}

/// <summary>
/// A sprite stretched to <see cref="Size"/> world units, keeping its pivot where the picture has it
/// (a loading bar with its pivot on its left edge grows to the right).
/// </summary>
public sealed class SizedSprite : Sprite
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override (float Left, float Bottom, float Width, float Height) LocalBounds
    {
        get
        {
            var (l, b, w, h) = base.LocalBounds;
            var fx = w == 0 ? 0 : l / w;
            var fy = h == 0 ? 0 : b / h;
            return (fx * Size.X, fy * Size.Y, Size.X, Size.Y);
        }
    }
}
