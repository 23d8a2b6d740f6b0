/*
 * Maps tween progress to eased progress by stateless arithmetic, without clamping its input.
 * Evaluate picks the formula by curve. The bounce curves share OutBounce: InBounce flips its input
 * and output, and InOutBounce squeezes both forms into half the range each.
 */
namespace Stickmob.Engine.Tweening;

/// <summary>The easing curves: progress in [0, 1] to eased progress, 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    private const float HalfPi = MathF.PI / 2f;

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InSine => 1f - MathF.Cos(t * HalfPi),
        Ease.OutSine => MathF.Sin(t * HalfPi),
        Ease.InOutSine => (1f - MathF.Cos(t * MathF.PI)) / 2f,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t)),
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1f - ((1f - t) * (1f - t) * (1f - t)),
        Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (4f * (1f - t) * (1f - t) * (1f - t)),
        Ease.InBounce => 1f - OutBounce(1f - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f,
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown easing curve"),
    };

    // Four falling parabolas, each bounce a quarter as high as the one before.
    private static float OutBounce(float t)
    {
        // N is D squared, so N * t * t reaches 1 exactly at t = 1 / D; changing one alone opens
        // jumps between pieces.
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
        {
            return N * t * t;
        }

        if (t < 2f / D)
        {
            // Centres t on this bounce's low point: at t = 1 / D the offset is -0.5 / D, giving
            // 0.25 + 0.75 = 1, level with the first piece.
            t -= 1.5f / D;
            return (N * t * t) + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return (N * t * t) + 0.9375f;
        }

        // At t = 1 the offset is 0.125 / D, so the curve ends on 0.015625 + 0.984375 = 1.
        t -= 2.625f / D;
        return (N * t * t) + 0.984375f;
    }
}
