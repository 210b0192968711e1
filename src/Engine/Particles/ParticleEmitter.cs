using System.Numerics;

namespace Tinkerphone.Engine;

public enum ParticleShape { Star, Circle, Drop, Puff, Spark }

public enum EmitMode { Burst, Rate }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Spin;
    public float Angle;
}

/// <summary>
/// A particle effect: a burst of <see cref="Count"/> particles, or a stream of <see cref="Rate"/> a second
/// (for <see cref="Duration"/> seconds, 0 meaning until stopped). Particles live in a fixed array of
/// <see cref="MaxParticles"/>, move in world space under gravity, and change size and colour over their
/// life. Simulated here; the front end draws them in the emitter's draw order.
/// </summary>
public sealed class ParticleEmitter : Drawable
{
    private Particle[] _particles = [];
    private int _alive;
    private float _emitClock;
    private float _playTime;
    private Random? _random;

    public ParticleShape Shape { get; set; } = ParticleShape.Star;
    public EmitMode Mode { get; set; } = EmitMode.Burst;
    public int Count { get; set; } = 20;
    public float Rate { get; set; } = 20;
    public float Duration { get; set; }
    /// <summary>A burst repeats every <see cref="Duration"/> seconds while playing (0: once).</summary>
    public bool Loop { get; set; }
    public float Lifetime { get; set; } = 1f;
    /// <summary>Start speed range (min, max) in world units per second.</summary>
    public Vector2 Speed { get; set; } = new(1, 2);
    /// <summary>Direction of emission in degrees (0 = right, 90 = up).</summary>
    public float Direction { get; set; } = 90;
    /// <summary>Full angle of the emission cone in degrees; 360 for all around.</summary>
    public float Spread { get; set; } = 360;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }
    /// <summary>Radius of the emitting disc in world units.</summary>
    public float Radius { get; set; }
    /// <summary>Size in world units at birth (x) and at death (y).</summary>
    [SceneKey("size")]
    public Vector2 SizeOverLife { get; set; } = new(0.2f, 0.05f);
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;
    [SceneKey("max")]
    public int MaxParticles { get; set; } = 64;
    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Playing, or still showing particles from before it stopped.</summary>
    public bool IsAlive => IsPlaying || _alive > 0;

    public int AliveCount => _alive;

    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _alive);

    public override (float Left, float Bottom, float Width, float Height) LocalBounds => (0, 0, 0, 0);

    /// <summary>How much shorter particles live in calm mode.</summary>
    public const float CalmLifetimeScale = 0.6f;

    public void Play()
    {
        EnsureBuffer();
        IsPlaying = true;
        _playTime = 0;
        _emitClock = 0;
        if (Mode == EmitMode.Burst) Emit(BurstCount);
    }

    // Calm mode halves a burst (a burst of one stays one).
    private int BurstCount => Runtime.Calm ? (Count + 1) / 2 : Count;

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops and removes every live particle.</summary>
    public void Clear() { IsPlaying = false; _alive = 0; }

    /// <summary>The colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life <= 0 ? 1 : p.Age / p.Life);

    /// <summary>The size of a particle at its age.</summary>
    public float SizeOf(in Particle p) => SizeOverLife.X + (SizeOverLife.Y - SizeOverLife.X) * (p.Life <= 0 ? 1 : p.Age / p.Life);

    internal override void Register(Runtime runtime)
    {
        _random = new Random(runtime.Random.Range(0, int.MaxValue));
        runtime.Emitters.Add(this);
        EnsureBuffer();
        if (PlayOnStart) Play();
    }

    internal override void Unregister(Runtime runtime) => runtime.Emitters.Remove(this);

    internal void Advance(float dt)
    {
        if (!IsAlive || !Object.ActiveInHierarchy) return;
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles[i] = _particles[--_alive]; i--; continue; }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
        if (!IsPlaying) return;
        _playTime += dt;
        if (Mode == EmitMode.Rate)
        {
            _emitClock += dt * Rate;
            var n = (int)_emitClock;
            _emitClock -= n;
            Emit(n);
        }
        else if (Loop && Duration > 0 && _playTime >= Duration)
        {
            _playTime -= Duration;
            Emit(BurstCount);
        }
        if (Duration > 0 && _playTime >= Duration && !(Mode == EmitMode.Burst && Loop)) IsPlaying = false;
        if (Mode == EmitMode.Burst && !Loop) IsPlaying = false;
    }

    private void EnsureBuffer()
    {
        if (_particles.Length != MaxParticles) _particles = new Particle[Math.Max(1, MaxParticles)];
        _alive = Math.Min(_alive, _particles.Length);
    }

    private void Emit(int n)
    {
        var rng = _random ??= new Random(0);
        var origin = Object.Position;
        for (var k = 0; k < n && _alive < _particles.Length; k++)
        {
            var angle = (Direction + (float)(rng.NextDouble() - 0.5) * Spread) * MathF.PI / 180f;
            var speed = Speed.X + (Speed.Y - Speed.X) * (float)rng.NextDouble();
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var r = Radius * MathF.Sqrt((float)rng.NextDouble());
            var a2 = (float)rng.NextDouble() * MathF.Tau;
            _particles[_alive++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y) + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * r,
                Velocity = dir * speed,
                Age = 0,
                Life = Lifetime * (Runtime.Calm ? CalmLifetimeScale : 1f) * (0.75f + 0.5f * (float)rng.NextDouble()),
                Spin = ((float)rng.NextDouble() - 0.5f) * 360f,
                Angle = (float)rng.NextDouble() * 360f,
            };
        }
    }
}
