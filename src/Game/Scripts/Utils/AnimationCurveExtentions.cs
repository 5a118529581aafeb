using Engine;

namespace Velkor.Core;

/// <summary>Searches of a curve.</summary>
public static class AnimationCurveExtentions
{
    /// <summary>
    /// The first sampled time (0, 0.005, 0.010 ... below 1) at which the curve comes within 0.005 of
    /// <paramref name="value"/>, or 0 when none does. <paramref name="precision"/> does not change the result.
    /// </summary>
    public static float GetTimeByValue(this AnimationCurve curve, float value, float precision)
    {
        _ = precision;
        for (float t = 0f; t < 1f; t += 0.005f)
        {
            if (MathF.Abs(curve.Evaluate(t) - value) < 0.005f)
            {
                return t;
            }
        }

        return 0f;
    }
}
