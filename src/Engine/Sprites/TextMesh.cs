namespace Tinkerphone.Engine;

/// <summary>A line (or lines) of text drawn in the game's font; <see cref="Size"/> is the line height in world units.</summary>
public sealed class TextMesh : Drawable
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set { if (_text != value) { _text = value; Version++; } }
    }

    /// <summary>Bumped whenever the text changes, so a front end can keep its laid-out copy until then.</summary>
    public int Version { get; private set; }

    public float Size { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Outline drawn around the letters, for legibility over pictures; alpha 0 for none.</summary>
    public Color Outline { get; set; } = new(0.17f, 0.18f, 0.26f, 1f);

    public Anchor Anchor { get; set; } = Anchor.MiddleCenter;

    public string Font { get; set; } = "default";

    /// <summary>A rough extent for layout checks: 0.55 line heights per character.</summary>
    public override (float Left, float Bottom, float Width, float Height) LocalBounds
    {
        get
        {
            var lines = 1;
            var longest = 0;
            var run = 0;
            foreach (var ch in _text)
            {
                if (ch == '\n') { lines++; longest = Math.Max(longest, run); run = 0; }
                else run++;
            }
            longest = Math.Max(longest, run);
            var w = longest * Size * 0.55f;
            var h = lines * Size;
            var o = AnchorOffset(Anchor, w, h);
            return (o.X, o.Y, w, h);
        }
    }
}
