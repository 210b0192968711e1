using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Draws the finished phones on the belt at the belt's size. The phone is built big, at the size of the work
/// place, and the stage hangs it under this holder when it is set on the stand; this object's scale makes the
/// stage's places under it (on the stand, on the belt, into the tunnel) the belt's, and this behaviour brings
/// each phone it holds to <see cref="size"/> in a fifth of a second, so it snaps into the stand's clamp, lies on
/// the belt and fits into the tunnel. Only the phone's size changes; where the stage puts it is its own.
/// </summary>
public sealed class SizeOnBelt : Behaviour
{
    /// <summary>The size, on screen, of a phone on the belt (1 is its size at the work place).</summary>
    public float size = 0.6f;
    /// <summary>How long the phone takes to shrink to it.</summary>
    public float seconds = 0.2f;

    protected override void OnFrame()
    {
        var holder = Object.LossyScale;
        var step = (1 - size) / MathF.Max(seconds, 0.001f) * DeltaTime;
        for (var i = 0; i < Object.ChildCount; i++)
        {
            var phone = Object.GetChild(i);
            var now = phone.LossyScale.X;
            if (now <= size) continue;
            var next = MathF.Max(size, now - step);
            var local = phone.LocalScale;
            phone.LocalScale = new Vector3(next / holder.X, next / holder.Y, local.Z);
        }
    }
}
