using System.Numerics;

namespace Starsling.Engine.Tweens;

/// <summary>Starts tweens of the usual properties; each replaces a running tween of the same property.</summary>
public static class TweenShortcuts
{
    /// <summary>Moves the transform's world position to <paramref name="end"/>.</summary>
    public static Tween<Vector3> TweenPosition(this Transform transform, Vector3 end, float duration) =>
        StartVector(transform, TweenProperty.Position, end, duration);

    /// <summary>Moves the transform's local position to <paramref name="end"/>.</summary>
    public static Tween<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        StartVector(transform, TweenProperty.LocalPosition, end, duration);

    /// <summary>Scales the transform's local scale to <paramref name="end"/>.</summary>
    public static Tween<Vector3> TweenScale(this Transform transform, Vector3 end, float duration) =>
        StartVector(transform, TweenProperty.Scale, end, duration);

    /// <summary>Scales the transform's local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween<Vector3> TweenScale(this Transform transform, float end, float duration) =>
        StartVector(transform, TweenProperty.Scale, new Vector3(end), duration);

    /// <summary>
    /// Turns the transform about z to a local angle of <paramref name="endDegrees"/>; the angle is interpolated,
    /// so 0 to 360 is one whole turn.
    /// </summary>
    public static Tween<float> TweenRotationZ(this Transform transform, float endDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var runner = Tweener.ForTarget(transform);
        return runner.Start(new RotationTween(runner, transform, endDegrees), duration);
    }

    /// <summary>Fades a widget or panel to <paramref name="end"/>.</summary>
    public static Tween<float> TweenAlpha(this IAlphaTarget target, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var runner = Tweener.ForTarget(target);
        return runner.Start(new AlphaTween(runner, target, end), duration);
    }

    /// <summary>Fills a filled sprite or gauge to <paramref name="end"/>.</summary>
    public static Tween<float> TweenFill(this IFillTarget target, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var runner = Tweener.ForTarget(target);
        return runner.Start(new FillTween(runner, target, end), duration);
    }

    /// <summary>Changes a colour to <paramref name="end"/>.</summary>
    public static Tween<Color> TweenColor(this IColorTarget target, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var runner = Tweener.ForTarget(target);
        return runner.Start(new ColorTween(runner, target, end), duration);
    }

    /// <summary>Fades a sound's volume to <paramref name="end"/>.</summary>
    public static Tween<float> TweenVolume(this IVolumeTarget target, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var runner = Tweener.ForTarget(target);
        return runner.Start(new VolumeTween(runner, target, end), duration);
    }

    private static Tween<Vector3> StartVector(Transform transform, int property, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var runner = Tweener.ForTarget(transform);
        return runner.Start(new TransformVectorTween(runner, transform, property, end), duration);
    }
}
