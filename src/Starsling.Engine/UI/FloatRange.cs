namespace Starsling.Engine.UI;

/// <summary>A range of values from which one is drawn uniformly.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>A range holding one value.</summary>
    public static FloatRange Of(float value) => new(value, value);

    /// <summary>A value of the range for <paramref name="t"/> in 0..1.</summary>
    public float At(float t) => Min + (Max - Min) * t;
}
