namespace Tinkerphone.Engine;

/// <summary>A line (or lines) of text drawn in the game's font; <see cref="Size"/> is the line height in world units.</summary>
public sealed class TextMesh : Drawable
{
    private string _text = "";
    private string? _source;

    /// <summary>
    /// What the mesh shows. Setting it by hand shows those very words, untranslated; what a grown-up reads is
    /// set through <see cref="Source"/> or <see cref="Words.Show"/> instead. A text given before the mesh joins the
    /// runtime (a scene file's <c>text:</c>, an object initialiser) is taken as its English <see cref="Source"/>.
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            _source = null;
            Catalogued = false;
            Put(value);
        }
    }

    /// <summary>
    /// The English words this mesh shows in the player's language: translated by the runtime's <see cref="Words"/>
    /// now and again whenever the language changes. Null for a text set by hand or composed by a behaviour.
    /// </summary>
    public string? Source
    {
        get => _source;
        set
        {
            _source = value;
            if (value == null) return;
            if (IsAttached && !IsRemoved) Runtime.Words.Translate(this);
            else Put(value);
        }
    }

    /// <summary>
    /// Shown as it is in every language and never looked up: a name (the game's, a maker's), an address, an id.
    /// Scene files say <c>verbatim: true</c>; code calls <see cref="ShowAsIs"/>.
    /// </summary>
    public bool Verbatim { get; set; }

    /// <summary>Shows <paramref name="text"/> as it is, in every language (see <see cref="Verbatim"/>).</summary>
    public void ShowAsIs(string text)
    {
        Text = text;
        Verbatim = true;
    }

    /// <summary>Whether the text shown came through the catalogue (a source translated, or a text composed from it).</summary>
    public bool Catalogued { get; private set; }

    internal void ShowCatalogued(string text)
    {
        Put(text);
        Catalogued = true;
        Verbatim = false;
    }

    private void Put(string value)
    {
        if (_text != value) { _text = value; Version++; }
    }

    internal override void Register(Runtime runtime)
    {
        if (_source == null && !Catalogued && !Verbatim && HasLetters(_text)) _source = _text;
        runtime.Words.Track(this);
    }

    internal override void Unregister(Runtime runtime) => runtime.Words.Untrack(this);

    /// <summary>Whether a text holds words to translate (digits, signs and spaces alone need none).</summary>
    public static bool HasLetters(string text)
    {
        foreach (var c in text) if (char.IsLetter(c)) return true;
        return false;
    }

    /// <summary>Bumped whenever the text changes, so a front end can keep its laid-out copy until then.</summary>
    public int Version { get; private set; }

    public float Size { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Outline drawn around the letters, for legibility over pictures; alpha 0 for none.</summary>
    public Color Outline { get; set; } = new(0.17f, 0.18f, 0.26f, 1f);

    public Anchor Anchor { get; set; } = Anchor.MiddleCenter;

    /// <summary>
    /// The room the text may fill, in its own units, placed by its <see cref="Anchor"/> like the text (a label
    /// beside a button's picture has less than the whole button). Zero: the picture it stands on. Nothing is
    /// clipped to it; the text fit test holds every language to it.
    /// </summary>
    public System.Numerics.Vector2 Room { get; set; }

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
