/*
 * Turns a tween's linear progress into eased progress with pure arithmetic and no stored state.
 * Evaluate settles both ends first, then picks one formula by Ease; the bounce family goes through
 * OutBounce, and Pow supplies whole-number powers. A sequence multiplies the result by its length
 * to place its playhead. Back and elastic curves leave the range 0..1 on the way, so a caller must
 * accept values slightly outside it.
 */
namespace OrbitMerge.Engine.Tweens;

/// <summary>
/// Linear comes first, so it is the zero value and what an unset Ease field holds.
/// </summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

public enum LoopType
{
    /// <summary>Every pass runs from the start values to the end values again.</summary>
    Restart,

    /// <summary>Passes alternate direction: a count of 2 goes there and back.</summary>
    Yoyo,
}

/// <summary>
/// The easing curves: each maps progress 0..1 to eased progress, exactly 0 at 0 and 1 at 1.
/// Back overshoots by the usual 1.70158; the elastic curves swing with a period of a third of
/// the tween; the bounce curve is the classic four-bounce one.
/// </summary>
public static class Easing
{
    private const float BackC1 = 1.70158f;
    /// <summary>
    /// Used by InOutBack, whose two halves both give 0.5 at t = 0.5 whatever this value is.
    /// </summary>
    private const float BackC2 = BackC1 * 1.525f;
    /// <summary>
    /// One more than BackC1, so that InBack reaches BackC3 - BackC1 = 1 at t = 1.
    /// </summary>
    private const float BackC3 = BackC1 + 1f;
    /// <summary>
    /// The elastic formulas multiply t by 10, so one swing takes 0.3 of the progress.
    /// </summary>
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned directly because some formulas miss them: InExpo would give 2^-10,
        // about 0.001, at 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // InOut curves switch formula at 0.5, where both halves meet: InOutQuad gives 0.125 at
        // 0.25 and 0.875 at 0.75. An undefined Ease value plays as linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Pow(1f - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f,
            Ease.InQuart => Pow(t, 4),
            Ease.OutQuart => 1f - Pow(1f - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f,
            Ease.InQuint => Pow(t, 5),
            Ease.OutQuint => 1f - Pow(1f - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f,
            Ease.InExpo => MathF.Pow(2f, 10f * t - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            Ease.InCirc => 1f - MathF.Sqrt(1f - t * t),
            Ease.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            Ease.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f,
            Ease.InBack => BackC3 * t * t * t - BackC1 * t * t,
            Ease.OutBack => 1f + BackC3 * Pow(t - 1f, 3) + BackC1 * Pow(t - 1f, 2),
            Ease.InOutBack => t < 0.5f
                ? Pow(2f * t, 2) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                : (Pow(2f * t - 2f, 2) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f,
            Ease.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4),
            Ease.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f,
            Ease.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f,
            Ease.InBounce => 1f - OutBounce(1f - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            _ => t,
        };
    }

    /// <summary>
    /// Multiplies n times, so a negative base keeps its sign for odd n, as OutBack needs with t -
    /// 1; n = 0 gives 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Four parabolas of equal steepness; InBounce and InOutBounce mirror and halve this curve.
    /// </summary>
    private static float OutBounce(float t)
    {
        // n1 is d1 squared, so the first arc reaches exactly 1 at t = 1 / d1. Each later arc is
        // centred on its own low point and returns to 1 at its edges: the second dips to 0.75 and
        // adds 0.25 there. Changing one constant alone makes the curve jump.
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
