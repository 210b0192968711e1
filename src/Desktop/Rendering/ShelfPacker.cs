namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// Places rectangles on a page in rows ("shelves"): each goes on the first shelf tall enough with room
/// left, else on a new shelf below. Simple, and good for sprites that arrive a collection at a time.
/// A gap of <see cref="Padding"/> pixels between neighbours keeps filtering from bleeding one into another.
/// The page is <see cref="Size"/> wide and at most <see cref="Size"/> tall; <see cref="UsedHeight"/> says how
/// much of it the shelves take, so a page can be made only that tall and then closed at that height.
/// </summary>
public sealed class ShelfPacker(int size, int padding = 2)
{
    private readonly List<(int Y, int Height, int UsedWidth)> _shelves = [];
    private int _nextY;
    private int _maxHeight = size;

    public int Size { get; } = size;
    public int Padding { get; } = padding;

    /// <summary>The rows the shelves take so far, gaps included.</summary>
    public int UsedHeight => _nextY;

    /// <summary>No new shelf starts below <paramref name="height"/> from now on (the page was made that tall).</summary>
    public void CloseAt(int height) => _maxHeight = Math.Clamp(height, _nextY, Size);

    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        var w = width + Padding;
        var h = height + Padding;
        if (w > Size || h > _maxHeight) return false;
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
        if (_nextY + h > _maxHeight) return TryPlaceOnAnyShelf(w, h, out x, out y);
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
