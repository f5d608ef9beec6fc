using System.Numerics;

namespace Starsling.Engine.Tweens;

/// <summary>Starts tweens of the usual properties; each replaces a running tween of the same property.</summary>
public static class TweenShortcuts
{
    /// <summary>Moves the transform's world position to <paramref name="end"/>.</summary>
    public static Tween<Vector3> TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Start(transform, TweenProperty.Position, end, duration, static t => t.Position, static (t, v) => t.Position = v, Lerp.Vector);

    /// <summary>Moves the transform's local position to <paramref name="end"/>.</summary>
    public static Tween<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Start(transform, TweenProperty.LocalPosition, end, duration, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v, Lerp.Vector);

    /// <summary>Scales the transform's local scale to <paramref name="end"/>.</summary>
    public static Tween<Vector3> TweenScale(this Transform transform, Vector3 end, float duration) =>
        Start(transform, TweenProperty.Scale, end, duration, static t => t.LocalScale, static (t, v) => t.LocalScale = v, Lerp.Vector);

    /// <summary>Scales the transform's local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween<Vector3> TweenScale(this Transform transform, float end, float duration) =>
        TweenScale(transform, new Vector3(end), duration);

    /// <summary>
    /// Turns the transform about z to a local angle of <paramref name="endDegrees"/>; the angle is interpolated,
    /// so 0 to 360 is one whole turn.
    /// </summary>
    public static Tween<float> TweenRotationZ(this Transform transform, float endDegrees, float duration) =>
        Start(transform, TweenProperty.Rotation, endDegrees, duration, static t => t.LocalAngleZ, static (t, v) => t.LocalAngleZ = v, Lerp.Float);

    /// <summary>Fades a widget or panel to <paramref name="end"/>.</summary>
    public static Tween<float> TweenAlpha(this IAlphaTarget target, float end, float duration) =>
        Start(target, TweenProperty.Alpha, end, duration, static t => t.Alpha, static (t, v) => t.Alpha = v, Lerp.Float);

    /// <summary>Fills a filled sprite or gauge to <paramref name="end"/>.</summary>
    public static Tween<float> TweenFill(this IFillTarget target, float end, float duration) =>
        Start(target, TweenProperty.Fill, end, duration, static t => t.FillAmount, static (t, v) => t.FillAmount = v, Lerp.Float);

    /// <summary>Changes a colour to <paramref name="end"/>.</summary>
    public static Tween<Color> TweenColor(this IColorTarget target, Color end, float duration) =>
        Start(target, TweenProperty.Color, end, duration, static t => t.Color, static (t, v) => t.Color = v, Lerp.Colour);

    /// <summary>Fades a sound's volume to <paramref name="end"/>.</summary>
    public static Tween<float> TweenVolume(this IVolumeTarget target, float end, float duration) =>
        Start(target, TweenProperty.Volume, end, duration, static t => t.Volume, static (t, v) => t.Volume = v, Lerp.Float);

    private static Tween<TValue> Start<TTarget, TValue>(TTarget target, int property, TValue end, float duration,
        Func<TTarget, TValue> read, Action<TTarget, TValue> write, Func<TValue, TValue, float, TValue> interpolate)
        where TTarget : class
        where TValue : struct
    {
        ArgumentNullException.ThrowIfNull(target);
        var runner = Tweener.ForTarget(target);
        return runner.Start(new PropertyTween<TTarget, TValue>(runner, target, property, end, read, write, interpolate), duration);
    }
}
