using System.Globalization;
using System.Numerics;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.Rendering;
using Starsling.Core.Diagnostics;

namespace Starsling.Core;

/// <summary>
/// Loading prefabs by asset path, making copies of them under a parent, the three fixed ways of re-parenting,
/// and colours from hex text. Loading never throws to the caller: a failure returns null and logs one of the
/// fixed lines below. Main loop only.
/// </summary>
public static class CommonProcedure
{
    private const string HexLengthMessage = "입력 문자열은 반드시 6자리여야 합니다.";

    /// <summary>Sets the object's own active flag when it differs; otherwise does nothing (no callbacks run again).</summary>
    public static void SetActive(GameObject? obj, bool isActive)
    {
        if (obj.IsAlive() && obj!.ActiveSelf != isActive)
        {
            obj.SetActive(isActive);
        }
    }

    /// <summary>
    /// Moves <paramref name="child"/> under <paramref name="parent"/> (the scene root when null) keeping its world
    /// placement, then puts it at the parent's origin with the local scale it had before. Rotation stays as the move
    /// leaves it.
    /// </summary>
    public static void SetParentWithoutRotation(GameObject? parent, GameObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var t = child.Transform;
        var scale = t.LocalScale;
        t.SetParent(parent.IsAlive() ? parent!.Transform : null, worldPositionStays: true);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = scale;
    }

    /// <summary>
    /// With a parent: <see cref="SetParentWithoutRotation"/>. In every case the child's local rotation is reset.
    /// </summary>
    public static void SetParent(GameObject? parent, GameObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (parent.IsAlive())
        {
            SetParentWithoutRotation(parent, child);
        }

        child.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// <see cref="SetParentWithoutRotation"/>, then the local rotation becomes the child's world rotation after the
    /// move times the parent's world rotation (in that order).
    /// </summary>
    public static void SetParentWithMergedRotation(GameObject? parent, GameObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        SetParentWithoutRotation(parent, child);
        var parentRotation = parent.IsAlive() ? parent!.Transform.Rotation : Quaternion.Identity;
        child.Transform.LocalRotation = Quaternion.Normalize(child.Transform.Rotation * parentRotation);
    }

    /// <summary>Makes an active copy of the prefab at <paramref name="path"/>; null (with a log line) when there is none.</summary>
    public static GameObject? CreateInstance(string path)
    {
        GameObject? copy;
        try
        {
            copy = Prefabs.Instantiate(path);
        }
        catch (Exception)
        {
            Log.Exception("Failed to load resource : " + path);
            copy = null;
        }

        if (copy is null)
        {
            Log.Notice("Failed to load resource : '" + path + "'");
            return null;
        }

        SetActive(copy, true);
        return copy;
    }

    /// <summary><see cref="CreateInstance(string)"/>, then moves the copy under <paramref name="parentObject"/> keeping its world placement.</summary>
    public static GameObject? CreateInstanceUnder(GameObject? parentObject, string path)
    {
        var copy = CreateInstance(path);
        if (copy is not null)
        {
            copy.Transform.SetParent(parentObject.IsAlive() ? parentObject!.Transform : null, worldPositionStays: true);
        }

        return copy;
    }

    /// <summary>Copies <paramref name="source"/>, <see cref="SetParent"/>s the copy and activates it.</summary>
    public static GameObject? CreateInstanceUnder(GameObject? parentObject, GameObject? source)
    {
        if (!source.IsAlive())
        {
            return null;
        }

        var copy = Prefabs.Instantiate(source!);
        SetParent(parentObject, copy);
        SetActive(copy, true);
        return copy;
    }

    /// <summary>Copies <paramref name="source"/> and activates the copy.</summary>
    public static GameObject? CreateInstance(GameObject? source)
    {
        if (!source.IsAlive())
        {
            return null;
        }

        var copy = Prefabs.Instantiate(source!);
        SetActive(copy, true);
        return copy;
    }

    /// <summary>Makes a new empty object named <paramref name="objectName"/> and <see cref="SetParent"/>s it.</summary>
    public static GameObject CreateObjectUnder(GameObject? parentObject, string objectName)
    {
        var go = new GameObject(objectName);
        SetParent(parentObject, go);
        return go;
    }

    /// <summary>Tints every drawn component of the object and of its active children.</summary>
    public static void SetColor(GameObject? gameObject, Color color)
    {
        if (!gameObject.IsAlive())
        {
            return;
        }

        var found = new List<ITintable>();
        gameObject!.GetComponentsInChildren(found);
        for (var i = 0; i < found.Count; i++)
        {
            found[i].Color = color;
        }
    }

    /// <summary>
    /// The colour of six hex digits "rrggbb" (either letter case, no "#"), alpha 1. Any other length throws
    /// <see cref="ArgumentException"/>; a character that is not a hex digit throws <see cref="FormatException"/>.
    /// </summary>
    public static Color GetColorFromHex(string hex)
    {
        if (hex is null || hex.Length != 6)
        {
            throw new ArgumentException(HexLengthMessage);
        }

        var r = byte.Parse(hex.AsSpan(0, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        var g = byte.Parse(hex.AsSpan(2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        var b = byte.Parse(hex.AsSpan(4, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    /// <summary>
    /// Makes an active copy of the prefab at <paramref name="path"/> and returns its component
    /// <typeparamref name="T"/>. Null when there is no such prefab, or when the copy has no <typeparamref name="T"/>
    /// (the copy is then destroyed rather than left in the scene).
    /// </summary>
    public static T? CreateInstance<T>(string path) where T : class
    {
        var copy = CreateInstance(path);
        if (copy is null)
        {
            return null;
        }

        SetActive(copy, true);
        var component = copy.GetComponent<T>();
        if (component is null)
        {
            Log.Notice("Failed to find component");
            EngineObject.Destroy(copy);
        }

        return component;
    }

    /// <summary>
    /// <see cref="CreateInstance{T}(string)"/>; with a parent, the copy moves under it keeping its world placement and
    /// is then put at the parent's origin with no local rotation (scale untouched).
    /// </summary>
    public static T? CreateInstanceUnder<T>(GameObject? parentObject, string path) where T : Component
    {
        var component = CreateInstance<T>(path);
        if (component is null || !parentObject.IsAlive())
        {
            return component;
        }

        var t = component.Transform;
        t.SetParent(parentObject!.Transform, worldPositionStays: true);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        return component;
    }

    /// <summary>Copies <paramref name="source"/>, activates the copy and returns its component <typeparamref name="T"/>.</summary>
    public static T? CreateInstance<T>(GameObject? source) where T : class
    {
        var copy = CreateInstance(source);
        return copy?.GetComponent<T>();
    }

    /// <summary><see cref="CreateInstance{T}(GameObject)"/>, then moves the copy under <paramref name="parentObject"/> keeping its world placement.</summary>
    public static T? CreateInstanceUnder<T>(GameObject? parentObject, GameObject? source) where T : Component
    {
        var component = CreateInstance<T>(source);
        if (component is not null && parentObject.IsAlive())
        {
            component.Transform.SetParent(parentObject!.Transform, worldPositionStays: true);
        }

        return component;
    }

    /// <summary>Adds a new <typeparamref name="T"/> to <paramref name="target"/> and returns the first <typeparamref name="T"/> on it.</summary>
    public static T? AddComponent<T>(GameObject? target) where T : Component, new()
    {
        if (!target.IsAlive())
        {
            return null;
        }

        target!.AddComponent<T>();
        return target.GetComponent<T>();
    }

    /// <summary>A new empty object named <paramref name="objectName"/> with a new <typeparamref name="T"/>.</summary>
    public static T CreateObject<T>(string objectName) where T : Component, new()
    {
        var go = new GameObject(objectName);
        go.AddComponent<T>();
        return go.GetComponent<T>()!;
    }

    /// <summary><see cref="CreateObject{T}"/>, then <see cref="SetParent"/> under <paramref name="parentObject"/>.</summary>
    public static T CreateObjectUnder<T>(GameObject? parentObject, string objectName) where T : Component, new()
    {
        var go = new GameObject(objectName);
        go.AddComponent<T>();
        SetParent(parentObject, go);
        return go.GetComponent<T>()!;
    }

    /// <summary>
    /// The component <typeparamref name="T"/> of the prefab at <paramref name="path"/> itself, without making a copy
    /// (for reading its settings). Null, with an error line, on any failure.
    /// </summary>
    public static T? LoadResource<T>(string path) where T : class
    {
        var component = TryLoadTemplate(path, out var template) ? template!.GetComponent<T>() : null;
        if (component is null)
        {
            Log.Error("Failed to load resource : '" + path + "'");
        }

        return component;
    }

    private static bool TryLoadTemplate(string path, out GameObject? template)
    {
        try
        {
            template = Resources.Load<GameObject>(path);
        }
        catch (Exception)
        {
            Log.Exception("Failed to load resource : " + path);
            template = null;
        }

        return template is not null;
    }
}
