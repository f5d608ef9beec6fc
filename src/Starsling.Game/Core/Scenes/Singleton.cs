using Starsling.Engine;

namespace Starsling.Core.Scenes;

/// <summary>
/// Base of the scene-wide managers: <see cref="Instance"/> is the one live <typeparamref name="T"/> of the active
/// scene, found in the scene (or made, on an object named after the full type name) the first time it is asked for
/// and then kept in the scene's services (<see cref="Scene.Services"/>), so every later look-up is an array index
/// with no lock, and two scenes in one process each have their own. Once the application has begun quitting it
/// yields null, so nothing is recreated during shutdown. Read on the scene's own thread (as the managers run on
/// their scene's main loop), so no look-up takes a lock.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>, new()
{
    /// <summary>
    /// The one instance in the active scene (made when there is none), or null once the application is quitting
    /// or when no scene is active.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (Application.IsQuitting || Scene.Active is not { } scene)
            {
                return null;
            }

            var cached = scene.Services.Find<T>();
            if (cached is not null && !cached.IsDestroyed)
            {
                return cached;
            }

            var found = scene.FindObjectOfType<T>(includeInactive: true);
            if (found is null)
            {
                var name = typeof(T).FullName ?? typeof(T).Name;
                var holder = scene.Find(name) ?? new GameObject(scene, name);
                found = holder.GetComponent<T>() ?? holder.AddComponent<T>();
            }

            scene.Services.Set(found);
            return found;
        }
    }

    /// <summary>True when an instance exists in the active scene; never makes one.</summary>
    public static bool Exists
    {
        get
        {
            if (Application.IsQuitting || Scene.Active is not { } scene)
            {
                return false;
            }

            return scene.Services.Find<T>() is { IsDestroyed: false } || scene.FindObjectOfType<T>(includeInactive: true) is not null;
        }
    }
}
