namespace Tinkerphone.Engine;

/// <summary>
/// The easing curves, by the names the game's tween tables use. Every curve maps 0 to 0 and 1 to 1;
/// back, elastic, spring and punch overshoot on the way.
/// </summary>
public enum Ease
{
    easeInQuad, easeOutQuad, easeInOutQuad,
    easeInCubic, easeOutCubic, easeInOutCubic,
    easeInQuart, easeOutQuart, easeInOutQuart,
    easeInQuint, easeOutQuint, easeInOutQuint,
    easeInSine, easeOutSine, easeInOutSine,
    easeInExpo, easeOutExpo, easeInOutExpo,
    easeInCirc, easeOutCirc, easeInOutCirc,
    linear,
    /// <summary>Ours: a quick rise that overshoots and rings down onto the target like a spring.</summary>
    spring,
    easeInBounce, easeOutBounce, easeInOutBounce,
    easeInBack, easeOutBack, easeInOutBack,
    easeInElastic, easeOutElastic, easeInOutElastic,
    /// <summary>Ours: a sharp kick past the target (about 1.4×) that shakes itself out and lands on it.</summary>
    punch,
}

/// <summary>Pure easing functions: progress t in [0, 1] to eased progress.</summary>
public static class Easing
{
    private const float Pi = MathF.PI;
    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    private const float BackC3 = BackC1 + 1f;

    public static float Apply(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return ease switch
        {
            Ease.linear => t,
            Ease.easeInQuad => t * t,
            Ease.easeOutQuad => 1 - (1 - t) * (1 - t),
            Ease.easeInOutQuad => t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2,
            Ease.easeInCubic => t * t * t,
            Ease.easeOutCubic => 1 - Pow(1 - t, 3),
            Ease.easeInOutCubic => t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2,
            Ease.easeInQuart => Pow(t, 4),
            Ease.easeOutQuart => 1 - Pow(1 - t, 4),
            Ease.easeInOutQuart => t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2,
            Ease.easeInQuint => Pow(t, 5),
            Ease.easeOutQuint => 1 - Pow(1 - t, 5),
            Ease.easeInOutQuint => t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2,
            Ease.easeInSine => 1 - MathF.Cos(t * Pi / 2),
            Ease.easeOutSine => MathF.Sin(t * Pi / 2),
            Ease.easeInOutSine => -(MathF.Cos(Pi * t) - 1) / 2,
            // The exponential curves are rescaled so that they meet 0 and 1 exactly.
            Ease.easeInExpo => (MathF.Pow(2, 10 * t - 10) - 0.0009765625f) / (1 - 0.0009765625f),
            Ease.easeOutExpo => (1 - MathF.Pow(2, -10 * t)) / (1 - 0.0009765625f),
            Ease.easeInOutExpo => t < 0.5f
                ? (MathF.Pow(2, 20 * t - 10) - 0.0009765625f) / (2 * (1 - 0.0009765625f))
                : 1 - (MathF.Pow(2, -20 * t + 10) - 0.0009765625f) / (2 * (1 - 0.0009765625f)),
            Ease.easeInCirc => 1 - MathF.Sqrt(1 - t * t),
            Ease.easeOutCirc => MathF.Sqrt(1 - (t - 1) * (t - 1)),
            Ease.easeInOutCirc => t < 0.5f
                ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2
                : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2,
            Ease.spring => (MathF.Sin(t * Pi * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1 - t, 2.2f) + t) * (1 + 1.2f * (1 - t)),
            Ease.easeInBounce => 1 - OutBounce(1 - t),
            Ease.easeOutBounce => OutBounce(t),
            Ease.easeInOutBounce => t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
            Ease.easeInBack => BackC3 * t * t * t - BackC1 * t * t,
            Ease.easeOutBack => 1 + BackC3 * Pow(t - 1, 3) + BackC1 * Pow(t - 1, 2),
            Ease.easeInOutBack => t < 0.5f
                ? Pow(2 * t, 2) * ((BackC2 + 1) * 2 * t - BackC2) / 2
                : (Pow(2 * t - 2, 2) * ((BackC2 + 1) * (t * 2 - 2) + BackC2) + 2) / 2,
            Ease.easeInElastic => -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * Pi / 3)),
            Ease.easeOutElastic => MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * Pi / 3)) + 1,
            Ease.easeInOutElastic => t < 0.5f
                ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * (2 * Pi / 4.5f))) / 2
                : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * (2 * Pi / 4.5f)) / 2 + 1,
            // 1 − (1 − t)³·cos(4πt): leaves 0 fast, swings to about 1.4, rings twice, settles on 1.
            Ease.punch => 1 - Pow(1 - t, 3) * MathF.Cos(4 * Pi * t),
            _ => t,
        };
    }

    /// <summary>Parses an ease by its table name ("easeOutExpo", "linear", …).</summary>
    public static bool TryParse(string name, out Ease ease) => Enum.TryParse(name, ignoreCase: false, out ease) && Enum.IsDefined(ease);

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
