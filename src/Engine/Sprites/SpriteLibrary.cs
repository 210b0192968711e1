using System.Globalization;
using System.Xml;

namespace Tinkerphone.Engine;

/// <summary>
/// One picture of a collection: an SVG file. 100 SVG user units make one world unit and the SVG's own
/// origin is the pivot, so the bounds below are the picture's extent around its pivot, in world units with
/// y pointing up.
/// </summary>
public sealed record SpriteDef(int Id, string Name, string Path, float Left, float Bottom, float Width, float Height)
{
    public const float UnitsPerWorldUnit = 100f;

    public float Right => Left + Width;
    public float Top => Bottom + Height;
}

/// <summary>A folder of SVG files; sprite ids are the files' places in name order.</summary>
public sealed class SpriteCollection
{
    private readonly Dictionary<string, SpriteDef> _byName = new(StringComparer.Ordinal);

    internal SpriteCollection(string name, string folder, List<SpriteDef> sprites, List<string> problems)
    {
        Name = name;
        Folder = folder;
        Sprites = sprites;
        Problems = problems;
        foreach (var s in sprites) _byName[s.Name] = s;
    }

    public string Name { get; }
    public string Folder { get; }
    public IReadOnlyList<SpriteDef> Sprites { get; }

    /// <summary>Files that could not be read (the front end draws a placeholder for them).</summary>
    public IReadOnlyList<string> Problems { get; }

    public SpriteDef? this[string name] => _byName.GetValueOrDefault(name);

    public SpriteDef? this[int id] => id >= 0 && id < Sprites.Count ? Sprites[id] : null;

    /// <summary>The id of the sprite of that name, or −1.</summary>
    public int GetSpriteIdByName(string name) => _byName.TryGetValue(name, out var s) ? s.Id : -1;
}

/// <summary>Loads sprite collections from <c>assets/sprites/&lt;collection&gt;/&lt;name&gt;.svg</c>, reading size and pivot only.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, SpriteCollection?> _collections = new(StringComparer.Ordinal);
    private readonly Log _log;

    public SpriteLibrary(string spritesFolder, Log log)
    {
        Folder = spritesFolder;
        _log = log;
    }

    public string Folder { get; }

    /// <summary>The collection of that name, or null (logged once) when its folder does not exist.</summary>
    public SpriteCollection? Get(string name)
    {
        if (_collections.TryGetValue(name, out var c)) return c;
        var folder = Path.Combine(Folder, name);
        if (!Directory.Exists(folder))
        {
            _log.Warning($"sprite collection \"{name}\" not found: no folder {folder}");
            _collections[name] = null;
            return null;
        }
        var files = Directory.GetFiles(folder, "*.svg");
        Array.Sort(files, StringComparer.Ordinal);
        var sprites = new List<SpriteDef>(files.Length);
        var problems = new List<string>();
        foreach (var file in files)
        {
            var spriteName = Path.GetFileNameWithoutExtension(file);
            if (TryReadBounds(file, out var vb, out var error))
                sprites.Add(new SpriteDef(sprites.Count, spriteName, file,
                    vb.X / SpriteDef.UnitsPerWorldUnit, -(vb.Y + vb.H) / SpriteDef.UnitsPerWorldUnit,
                    vb.W / SpriteDef.UnitsPerWorldUnit, vb.H / SpriteDef.UnitsPerWorldUnit));
            else
            {
                // Still a sprite (drawn as a placeholder) so that the scene keeps its ids and layout.
                _log.Warning($"sprite file {file} cannot be read: {error}");
                problems.Add(file);
                sprites.Add(new SpriteDef(sprites.Count, spriteName, file, -0.5f, -0.5f, 1, 1));
            }
        }
        return _collections[name] = new SpriteCollection(name, folder, sprites, problems);
    }

    /// <summary>The viewBox of an SVG (or 0, 0, width, height when it has none).</summary>
    public static bool TryReadBounds(string file, out (float X, float Y, float W, float H) box, out string error)
    {
        box = default;
        error = "";
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") { error = "root element is not <svg>"; return false; }
                var viewBox = reader.GetAttribute("viewBox");
                if (viewBox != null)
                {
                    var parts = viewBox.Split([' ', ',', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 4 && TryF(parts[0], out var x) && TryF(parts[1], out var y) && TryF(parts[2], out var w) && TryF(parts[3], out var h) && w > 0 && h > 0)
                    {
                        box = (x, y, w, h);
                        return true;
                    }
                    error = $"bad viewBox \"{viewBox}\"";
                    return false;
                }
                if (TryLength(reader.GetAttribute("width"), out var ww) && TryLength(reader.GetAttribute("height"), out var hh))
                {
                    box = (0, 0, ww, hh);
                    return true;
                }
                error = "no viewBox and no width/height";
                return false;
            }
            error = "empty file";
            return false;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool TryF(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    private static bool TryLength(string? s, out float v)
    {
        v = 0;
        if (s == null) return false;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return TryF(s, out v) && v > 0;
    }
}
