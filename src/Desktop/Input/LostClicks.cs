namespace Tinkerphone.Desktop;

/// <summary>
/// One change of the primary mouse button as the window system itself reported it. <see cref="OverWindow"/>
/// says, for a press, whether the pointer was over our window (not over another window above it); a release
/// belongs to the press before it, wherever the pointer is then (the window that took the press holds the
/// pointer until the release).
/// </summary>
public readonly record struct ButtonChange(bool Down, bool OverWindow);

/// <summary>The window system's own presses and releases of the primary button since the last frame, oldest first.</summary>
public interface IButtonChanges
{
    /// <summary>The next change since the last frame; false when none is left.</summary>
    bool TryNext(out ButtonChange change);
}

/// <summary>
/// Finds the clicks the window library lost. raylib keeps only whether the button is down at each poll, so a
/// press and a release that both fall between two polls leave no trace there; the window system's own events
/// (<see cref="IButtonChanges"/>) see every one. Each press reported over our window is matched with a press
/// raylib reports; one still unmatched a frame later was either a whole click raylib lost (it was released:
/// counted once as a lost click) or a press that went to someone else (still held, yet raylib saw nothing: a
/// window manager's drag, a grab; dropped with its release). The frame of grace covers the two event streams
/// being read a moment apart. Nothing is allocated per frame.
/// </summary>
public sealed class LostClicks
{
    // Changes read in one frame; the rest wait in the window system's queue for the next.
    private const int MaxChanges = 32;

    // Presses over our window that raylib has not matched yet, oldest first, and whether each was released.
    // Those read the frame before are decided at the end of this frame.
    private readonly bool[] _released = new bool[MaxChanges];
    private int _count;
    // The newest press waiting above still awaits its release.
    private bool _open;
    // A press raylib reported before the window system's own report of it was read (kept one frame).
    private int _credit;

    /// <summary>
    /// Reads this frame's changes from <paramref name="source"/> and returns how many whole clicks raylib lost
    /// (they reached our window, were released, and raylib showed no press for them). <paramref name="raylibPressed"/>
    /// is whether raylib reports the button went down since its last poll.
    /// </summary>
    public int Frame(bool raylibPressed, IButtonChanges source)
    {
        var openBefore = _open;
        var firstNew = _count;
        for (var n = 0; n < MaxChanges && source.TryNext(out var change); n++)
        {
            if (!change.Down)
            {
                if (_open) _released[_count - 1] = true;
                _open = false;
            }
            else if (!change.OverWindow || _count == MaxChanges) _open = false;
            else
            {
                _released[_count++] = false;
                _open = true;
            }
        }

        // A press raylib reported a frame ago that the window system's report had not shown yet: its first new one.
        if (_credit > 0 && _count > firstNew) { Remove(firstNew); _credit = 0; }
        // raylib's press is the press still down at its poll: the newest of this frame's (the two streams are
        // read a moment apart), else the one left open last frame, else one not reported here yet.
        if (raylibPressed)
        {
            if (_count > firstNew) Remove(_count - 1);
            else if (openBefore && firstNew > 0) { Remove(firstNew - 1); firstNew--; }
            else _credit = 2;
        }
        if (_credit > 0) _credit--;

        // Decide the presses waiting since the frame before: released ones were lost clicks, held ones were not ours.
        var lost = 0;
        var decided = 0;
        for (; decided < firstNew && decided < _count; decided++)
            if (_released[decided]) lost++;
        if (decided == _count) _open = false;
        for (var i = decided; i < _count; i++) _released[i - decided] = _released[i];
        _count -= decided;
        return lost;
    }

    private void Remove(int index)
    {
        if (index == _count - 1) _open = false;
        for (var i = index + 1; i < _count; i++) _released[i - 1] = _released[i];
        _count--;
    }
}
