using System.Collections;
using Starsling.Engine;
using Starsling.Engine.Coroutines;
using Starsling.Core.Scenes;

namespace Starsling.Core.Coroutines;

/// <summary>
/// The process-wide routine runner: routines started here belong to no screen, so they keep running when the
/// object that started them is deactivated or destroyed. The runner is an object named "StaticCoroutine" carrying
/// a <see cref="CoroutineHolder"/>, made on first use in the active scene (and again if that scene is replaced).
/// Main loop only.
/// </summary>
public static class StaticCoroutine
{
    /// <summary>Name of the runner object.</summary>
    public const string RunnerName = "StaticCoroutine";

    private static ref CoroutineHolder? runner => ref SceneState<State>.Current.runner;

    /// <summary>The runner's component (made when needed).</summary>
    public static CoroutineHolder Runner
    {
        get
        {
            var scene = Scene.Active ?? throw new InvalidOperationException("There is no active scene.");
            if (!runner.IsAlive() || runner!.GameObject.Scene != scene)
            {
                var go = new GameObject(scene, RunnerName);
                runner = go.AddComponent<CoroutineHolder>();
            }

            return runner;
        }
    }

    /// <summary>Starts <paramref name="routine"/> on the runner; its first step runs before this returns.</summary>
    public static Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runner.GameObject.Scene.Coroutines.Start(null, routine);
    }

    /// <summary>Stops a routine started here; safe on null, ended and already stopped handles.</summary>
    public static void StopCoroutine(Coroutine? handle) => Runner.GameObject.Scene.Coroutines.Stop(handle);

    /// <summary>The empty component that marks the runner object.</summary>
    public sealed class CoroutineHolder : Component
    {
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public CoroutineHolder? runner;
    }
}
