using System.Numerics;

namespace Tinkerphone.Engine;

/// <summary>
/// A world rectangle where a dragged object is taken, and whether it is open now. Layout tools draw these
/// (the desktop's F2 view), so whoever moves a picture sees where its drop place went.
/// </summary>
public readonly record struct DropArea(string Name, Vector2 Min, Vector2 Max, bool Live);

/// <summary>Implemented by a drag handler that knows where its object may be dropped.</summary>
public interface IDropAreas
{
    /// <summary>Adds this handler's drop areas to <paramref name="into"/> (not cleared first).</summary>
    void ListDropAreas(List<DropArea> into);
}
