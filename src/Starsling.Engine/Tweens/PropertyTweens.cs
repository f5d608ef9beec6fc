using System.Numerics;

namespace Starsling.Engine.Tweens;

internal sealed class TransformVectorTween : Tween<Vector3>
{
    private readonly Transform transform;

    public TransformVectorTween(Tweener runner, Transform transform, int property, Vector3 end)
        : base(runner, transform, transform, property, end)
    {
        this.transform = transform;
    }

    private protected override Vector3 Read() => Property switch
    {
        TweenProperty.Position => transform.Position,
        TweenProperty.LocalPosition => transform.LocalPosition,
        _ => transform.LocalScale,
    };

    private protected override void Write(Vector3 value)
    {
        switch (Property)
        {
            case TweenProperty.Position:
                transform.Position = value;
                break;
            case TweenProperty.LocalPosition:
                transform.LocalPosition = value;
                break;
            default:
                transform.LocalScale = value;
                break;
        }
    }

    private protected override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

/// <summary>A tween of one float, interpolated in a straight line.</summary>
internal abstract class ScalarTween : Tween<float>
{
    private protected ScalarTween(Tweener runner, object target, object? owner, int property, float end)
        : base(runner, target, owner, property, end)
    {
    }

    private protected sealed override float Interpolate(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>Turns the local rotation about z by angle, so a tween can turn more than half a revolution.</summary>
internal sealed class RotationTween : ScalarTween
{
    private readonly Transform transform;

    public RotationTween(Tweener runner, Transform transform, float endDegrees)
        : base(runner, transform, transform, TweenProperty.Rotation, endDegrees)
    {
        this.transform = transform;
    }

    private protected override float Read() => transform.LocalAngleZ;

    private protected override void Write(float value) => transform.LocalAngleZ = value;
}

internal sealed class AlphaTween : ScalarTween
{
    private readonly IAlphaTarget target;

    public AlphaTween(Tweener runner, IAlphaTarget target, float end)
        : base(runner, target, target, TweenProperty.Alpha, end)
    {
        this.target = target;
    }

    private protected override float Read() => target.Alpha;

    private protected override void Write(float value) => target.Alpha = value;
}

internal sealed class FillTween : ScalarTween
{
    private readonly IFillTarget target;

    public FillTween(Tweener runner, IFillTarget target, float end)
        : base(runner, target, target, TweenProperty.Fill, end)
    {
        this.target = target;
    }

    private protected override float Read() => target.FillAmount;

    private protected override void Write(float value) => target.FillAmount = value;
}

internal sealed class VolumeTween : ScalarTween
{
    private readonly IVolumeTarget target;

    public VolumeTween(Tweener runner, IVolumeTarget target, float end)
        : base(runner, target, target, TweenProperty.Volume, end)
    {
        this.target = target;
    }

    private protected override float Read() => target.Volume;

    private protected override void Write(float value) => target.Volume = value;
}

internal sealed class ColorTween : Tween<Color>
{
    private readonly IColorTarget target;

    public ColorTween(Tweener runner, IColorTarget target, Color end)
        : base(runner, target, target, TweenProperty.Color, end)
    {
        this.target = target;
    }

    private protected override Color Read() => target.Color;

    private protected override void Write(Color value) => target.Color = value;

    private protected override Color Interpolate(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Any float reached through a getter and a setter; tweens with the same key replace each other.</summary>
internal sealed class FloatTween : ScalarTween
{
    private readonly Func<float> getter;
    private readonly Action<float> setter;

    public FloatTween(Tweener runner, object target, object? owner, Func<float> getter, Action<float> setter, float end)
        : base(runner, target, owner, TweenProperty.Custom, end)
    {
        this.getter = getter;
        this.setter = setter;
    }

    private protected override float Read() => getter();

    private protected override void Write(float value) => setter(value);
}
