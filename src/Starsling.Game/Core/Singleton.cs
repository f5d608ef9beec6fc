using Starsling.Engine;

namespace Starsling.Core;

/// <summary>
/// Base of the scene-wide managers: <see cref="Instance"/> finds the one live <typeparamref name="T"/> of the active
/// scene, or makes an object named after the full type name and adds one. Once the application has begun quitting
/// it yields null, so nothing is recreated during shutdown. The look-up is guarded by <see cref="LockObject"/>;
/// the managers themselves run on the main loop only.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>, new()
{
    private static T? instance;

    /// <summary>Guards the lazy look-up; readable and replaceable.</summary>
    public static object LockObject { get; set; } = new();

    /// <summary>
    /// The one instance in the active scene (made when there is none), or null once the application is quitting
    /// or when no scene is active.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (Application.IsQuitting)
            {
                return null;
            }

            lock (LockObject)
            {
                var scene = Scene.Active;
                if (scene is null)
                {
                    return null;
                }

                if (instance is not null && !instance.IsDestroyed && instance.GameObject.Scene == scene)
                {
                    return instance;
                }

                instance = scene.FindObjectOfType<T>(includeInactive: true);
                if (instance is null)
                {
                    var name = typeof(T).FullName ?? typeof(T).Name;
                    var holder = scene.Find(name) ?? new GameObject(scene, name);
                    instance = holder.GetComponent<T>() ?? holder.AddComponent<T>();
                }

                return instance;
            }
        }
    }

    /// <summary>True when an instance exists in the active scene; never makes one.</summary>
    public static bool Exists
    {
        get
        {
            var scene = Scene.Active;
            if (scene is null || Application.IsQuitting)
            {
                return false;
            }

            if (instance is not null && !instance.IsDestroyed && instance.GameObject.Scene == scene)
            {
                return true;
            }

            return scene.FindObjectOfType<T>(includeInactive: true) is not null;
        }
    }
}
