using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// An endless moving background: scrolls the texture of its sprite's material sideways by <see cref="speed"/>
/// texture widths a second, from the time since the game started, and starts the sparkles "collision" and
/// "partical1". The material is shared by everything drawn with it, so the offset it had is put back when the
/// behaviour is disabled (or its scene ends).
/// </summary>
[LooksUp("collision", "partical1")]
public sealed class bgScrollling : Behaviour
{
    private const string MainTexture = "_MainTex";

    /// <summary>Texture widths per second; negative scrolls the other way.</summary>
    public float speed;

    // The material's offset found at start, put back when disabled.
    private Vector2 savedOffset;
    private Material? _material;

    protected override void OnStarted()
    {
        _material = Require<Sprite>().Material ?? throw new MissingObjectException($"material of \"{Object.Name}\"");
        savedOffset = _material.GetTextureOffset(MainTexture);
        StartSparkles("collision");
        StartSparkles("partical1");
    }

    protected override void OnFrame()
    {
        if (_material == null) return;
        var x = Wrap(Runtime.Clock.Time * speed);
        Log.Debug($"X1 :{x}");
        _material.SetTextureOffset(MainTexture, new Vector2(x, 0));
    }

    protected override void OnDisabled() => _material?.SetTextureOffset(MainTexture, savedOffset);

    /// <summary>The fractional part, in [0, 1) for negative values too (and never rounded up to 1).</summary>
    public static float Wrap(double value)
    {
        var x = (float)(value - Math.Floor(value));
        return x >= 1f ? 0f : x;
    }

    private void StartSparkles(string name)
    {
        var sparkles = Find<ParticleEmitter>(name);
        sparkles.DrawOrder = 50;
        sparkles.Play();
    }
}
