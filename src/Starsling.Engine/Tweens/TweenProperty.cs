namespace Starsling.Engine.Tweens;

/// <summary>The animated properties; one tween per property and target runs at a time.</summary>
internal static class TweenProperty
{
    public const int First = 1;
    public const int Position = 1;
    public const int LocalPosition = 2;
    public const int Scale = 3;
    public const int Rotation = 4;
    public const int Alpha = 5;
    public const int Fill = 6;
    public const int Color = 7;
    public const int Volume = 8;
    public const int Custom = 9;
    public const int Last = 9;
}
