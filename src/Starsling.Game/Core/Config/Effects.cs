namespace Starsling.Core.Config;

/// <summary>Timings of the visual effects.</summary>
public static partial class Constants
{
    /// <summary>Game seconds the bounce flash runs through its ten frames.</summary>
    public const float BoundEffectDuration = 0.5f;

    /// <summary>Game seconds the ship's destruction effect stays before it removes itself.</summary>
    public const float UFODestroyEffectSeconds = 1f;
}

/// <summary>Asset paths and sprite names of the visual effects.</summary>
public static partial class ClientConstants
{
    /// <summary>Path format of the bounce flash frames; {0} is the frame number 1 to 10.</summary>
    public const string BoundEffectTextureName = "Effect/efx_bound_{0:D2}";

    /// <summary>The number of bounce flash frames.</summary>
    public const int BoundEffectFrameCount = 10;

    public const string BoundEffectPath = "Effect/BoundEffect";
    public const string ItemGetEffectPath = "Effect/ItemGetEffect";
    public const string CoinGetEffectPath = "Effect/CoinGetEffect";
    public const string SkinGetEffectPath = "Effect/SkinGetEffect";
    public const string StageLineEffectPath = "Effect/StageLineEffect";
    public const string UFODestroyEffectPath = "Effect/UFODestroyEffect";
    public const string WarpEffectPath = "Effect/WarpEffect";
    public const string ShieldDestroyEffectPath = "Effect/ShieldDestroyEffect";
}
