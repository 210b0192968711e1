using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>Slides its object steadily along its own axes, every frame, without end: 3 units a second to the left unless set otherwise.</summary>
public sealed class ScrollScript : Behaviour
{
    /// <summary>World units per second, per axis.</summary>
    public Vector2 speed = new(3, 0);
    /// <summary>Direction factor per axis.</summary>
    public Vector2 direction = new(-1, 0);

    protected override void OnFrame()
    {
        var step = new Vector3(speed.X * direction.X, speed.Y * direction.Y, 0) * DeltaTime;
        const float toRad = MathF.PI / 180f;
        var e = Object.EulerAngles;
        var turn = Quaternion.CreateFromYawPitchRoll(e.Y * toRad, e.X * toRad, e.Z * toRad);
        Object.Position += Vector3.Transform(step, turn);
    }
}
