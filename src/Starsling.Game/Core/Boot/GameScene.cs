using Starsling.Engine;
using Starsling.Engine.Timing;
using Starsling.Gameplay;
using Starsling.Gameplay.Field;
using Starsling.UI;
using Starsling.UI.Effects;
using Starsling.Core.Config;
using Starsling.Core.Pools;

namespace Starsling.Core.Boot;

/// <summary>
/// Builds the game's one scene (or the pattern editor's): the prefabs are registered, the UI root with its screens
/// and the play field are built, the pool manager and the input controller are placed, and last the
/// <see cref="GameInitializer"/> object is activated, whose creation runs the boot. The executable and the
/// headless tests use the same builder.
/// </summary>
public static class GameScene
{
    /// <summary>Name of the object carrying the <see cref="GameInitializer"/>.</summary>
    public const string InitializerName = "GameInitializer";

    /// <summary>Registers every prefab the game builds by code: effects, holders, the ship and the screens' own.</summary>
    public static void RegisterPrefabs()
    {
        EffectPrefabs.Register();
        PlayFieldBuilder.RegisterAssets();
        UFOPrefab.Register();
    }

    /// <summary>
    /// Builds the scene into <paramref name="scene"/> and boots it. In the editor (<paramref name="isGenerateMode"/>)
    /// the screens are not built and the boot stops after the pools.
    /// </summary>
    public static GameInstance Build(Scene scene, bool isGenerateMode = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scene.SetActive(scene);
        scene.Time.FixedDeltaTime = Constants.FixedStepSeconds;
        Engine.Physics.Physics2D.Gravity = new System.Numerics.Vector2(0f, -Constants.WorldGravity);
        RegisterPrefabs();

        var pools = new GameObject(scene, typeof(ObjectPoolManager).FullName!);
        var container = new GameObject(scene, "TemporaryPoolContainer");
        container.Transform.SetParent(pools.Transform, false);
        pools.AddComponent<ObjectPoolManager>().TemporaryPoolContainer = container;

        if (!isGenerateMode)
        {
            var ui = UIRootBuilder.Build(scene);
            var playField = ui.GameObject.Transform.Find("PlayField")?.GameObject;
            if (playField is not null)
            {
                PlayField.Build(playField);
            }

            new GameObject(scene, typeof(ExternalInputController).FullName!).AddComponent<ExternalInputController>();
            new GameObject(scene, typeof(GameController).FullName!).AddComponent<GameController>();
            new GameObject(scene, typeof(Services.Runs.RunSubmitter).FullName!).AddComponent<Services.Runs.RunSubmitter>();
            new GameObject(scene, typeof(Services.Runs.DailyGhost).FullName!).AddComponent<Services.Runs.DailyGhost>();
        }
        else
        {
            PatternEditor.PatternEditorScene.Build(scene);
        }

        var instance = new GameObject(scene, typeof(GameInstance).FullName!).AddComponent<GameInstance>();
        var initializerObject = new GameObject(scene, InitializerName);
        initializerObject.SetActive(false);
        initializerObject.AddComponent<GameInitializer>().IsGenerateMode = isGenerateMode;
        initializerObject.SetActive(true);
        return instance;
    }
}
