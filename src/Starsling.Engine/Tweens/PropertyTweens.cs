using System.Numerics;

namespace Starsling.Engine.Tweens;

/// <summary>
/// A tween of one property of a target, read and written through two accessors and interpolated by a third; each
/// kind of property is one set of (static, shared) accessors, so adding a property adds no class.
/// </summary>
internal sealed class PropertyTween<TTarget, TValue> : Tween<TValue>
    where TTarget : class
    where TValue : struct
{
    private readonly TTarget target;
    private readonly Func<TTarget, TValue> read;
    private readonly Action<TTarget, TValue> write;
    private readonly Func<TValue, TValue, float, TValue> interpolate;

    public PropertyTween(Tweener runner, TTarget target, int property, TValue end, Func<TTarget, TValue> read,
        Action<TTarget, TValue> write, Func<TValue, TValue, float, TValue> interpolate)
        : base(runner, target, target, property, end)
    {
        this.target = target;
        this.read = read;
        this.write = write;
        this.interpolate = interpolate;
    }

    private protected override TValue Read() => read(target);

    private protected override void Write(TValue value) => write(target, value);

    private protected override TValue Interpolate(TValue a, TValue b, float t) => interpolate(a, b, t);
}

/// <summary>Any float reached through a getter and a setter; tweens with the same key replace each other.</summary>
internal sealed class FloatTween : Tween<float>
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

    private protected override float Interpolate(float a, float b, float t) => Lerp.Float(a, b, t);
}

/// <summary>Straight-line interpolation of the tweened value types.</summary>
internal static class Lerp
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Vector3, Vector3, float, Vector3> Vector = static (a, b, t) => a + (b - a) * t;

    public static readonly Func<Color, Color, float, Color> Colour = static (a, b, t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
