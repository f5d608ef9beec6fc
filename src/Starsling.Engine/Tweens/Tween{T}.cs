namespace Starsling.Engine.Tweens;

/// <summary>A tween of a value of type <typeparamref name="T"/> between a start and an end value.</summary>
public abstract class Tween<T> : Tween
    where T : struct
{
    private bool hasStart;

    private protected Tween(Tweener runner, object target, object? owner, int property, T end)
        : base(runner, target, owner, property)
    {
        EndValue = end;
    }

    /// <summary>The value at the start of each forward loop (read when the delay ended, unless given).</summary>
    public T StartValue { get; private set; }

    /// <summary>The value at the end of each forward loop.</summary>
    public T EndValue { get; }

    /// <summary>Gives the start value instead of reading the target's value when the delay ends.</summary>
    public Tween<T> From(T start)
    {
        StartValue = start;
        hasStart = true;
        return this;
    }

    private protected abstract T Read();

    private protected abstract void Write(T value);

    private protected abstract T Interpolate(T a, T b, float t);

    private protected sealed override void CaptureStart()
    {
        if (!hasStart)
        {
            StartValue = Read();
            hasStart = true;
        }
    }

    private protected sealed override void ApplyProgress(float eased) => Write(Interpolate(StartValue, EndValue, eased));
}
