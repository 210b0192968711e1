namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// Places rectangles on a square page in rows ("shelves"): each goes on the first shelf tall enough with room
/// left, else on a new shelf below. Simple, and good for sprites that arrive a collection at a time.
/// A gap of <see cref="Padding"/> pixels between neighbours keeps filtering from bleeding one into another.
/// </summary>
public sealed class ShelfPacker(int size, int padding = 2)
{
    private readonly List<(int Y, int Height, int UsedWidth)> _shelves = [];
    private int _nextY;

    public int Size { get; } = size;
    public int Padding { get; } = padding;

    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        var w = width + Padding;
        var h = height + Padding;
        if (w > Size || h > Size) return false;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf takes pictures up to its height, but not ones far smaller (they would waste its height).
            if (h <= s.Height && h * 2 > s.Height && s.UsedWidth + w <= Size)
            {
                x = s.UsedWidth;
                y = s.Y;
                _shelves[i] = s with { UsedWidth = s.UsedWidth + w };
                return true;
            }
        }
        if (_nextY + h > Size) return TryPlaceOnAnyShelf(w, h, out x, out y);
        _shelves.Add((_nextY, h, w));
        x = 0;
        y = _nextY;
        _nextY += h;
        return true;
    }

    // The page is out of new rows: accept a shelf that wastes height rather than refusing.
    private bool TryPlaceOnAnyShelf(int w, int h, out int x, out int y)
    {
        x = y = 0;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (h <= s.Height && s.UsedWidth + w <= Size)
            {
                x = s.UsedWidth;
                y = s.Y;
                _shelves[i] = s with { UsedWidth = s.UsedWidth + w };
                return true;
            }
        }
        return false;
    }
}
