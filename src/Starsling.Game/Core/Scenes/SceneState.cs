using Starsling.Engine;

namespace Starsling.Core.Scenes;

/// <summary>
/// The state a static facade keeps for the active scene: one <typeparamref name="T"/> per scene, made the first time
/// the scene asks for it and kept in its services (<see cref="Scene.Services"/>), so the facade's names stay static
/// while two scenes in one process each have their own, and a new scene starts clean. A look-up is a thread-static
/// read and an array index: no lock. Work that runs with no active scene (a unit test of one class) gets a state of
/// its own flow of work. Work on another thread must capture the state (<see cref="Of(Scene)"/>) where it starts.
/// </summary>
public static class SceneState<T>
    where T : class, new()
{
    // The state of work that has no scene: it follows that flow of work, as the active scene does.
    private static readonly AsyncLocal<T?> Detached = new();

    /// <summary>The active scene's state (made on first use).</summary>
    public static T Current => Scene.Active is { } scene ? Of(scene) : Detached.Value ??= new T();

    /// <summary>The state of <paramref name="scene"/> (made on first use).</summary>
    public static T Of(Scene scene) => scene.Services.Find<T>() ?? Add(scene);

    private static T Add(Scene scene)
    {
        var made = new T();
        scene.Services.Set(made);
        return made;
    }
}
