using Starsling.Engine;

namespace Starsling.Core.Boot;

/// <summary>
/// Placed once in a scene; its creation starts the boot (<see cref="GameInstance.InitializeFromAwake"/>). In the
/// pattern editor's scene <see cref="IsGenerateMode"/> is set and the boot stops after the local set-up.
/// </summary>
public sealed class GameInitializer : Component
{
    /// <summary>True in the pattern editor's scene, false in the game's scene. Set before the object is activated.</summary>
    public bool IsGenerateMode;

    protected override void Awake()
    {
        var game = GameInstance.Instance;
        if (game is null)
        {
            return;
        }

        game.InitializeFromAwake(IsGenerateMode);
        if (!IsGenerateMode)
        {
            GameInstance.StartServicesAfterAwake();
        }
    }
}
