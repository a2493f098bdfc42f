using KitLens.Platform.Mathematics;

namespace KitLens.Platform.UI.Controls;

/// <summary>Small shared helpers of the controls.</summary>
internal static class ControlMath
{
    public static int AxisIndex(SliderDirection direction) =>
        direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public static bool IsReversed(SliderDirection direction) =>
        direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>Where a screen point falls along <paramref name="axis"/> of <paramref name="rect"/>, as a fraction 0 to 1 (not clamped).</summary>
    public static float Fraction(RectTransform rect, Vector2 screenPoint, int axis)
    {
        Vector2 local = rect.InverseTransformPoint(screenPoint);
        Rect r = rect.Rect;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0f)
        {
            return 0f;
        }
        return (Get(local, axis) - Get(r.Min, axis)) / size;
    }

    /// <summary>A critically damped move of <paramref name="current"/> toward <paramref name="target"/>, as a spring settling in about <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * exp;
        float output = target + ((change + temp) * exp);
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = deltaTime > 0f ? (output - target) / deltaTime : 0f;
        }
        return output;
    }
}
