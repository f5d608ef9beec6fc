/*
 * Forwards each property and query to the physics world of whichever scene is active at the time
 * of the call, so callers need no scene reference. Nothing is kept here: World reads Scene.Active
 * on every access, so the same call reaches another world once a different scene is active.
 * Without an active scene, every member throws InvalidOperationException.
 */
using System.Numerics;

namespace Starsling.Engine.Physics;

/// <summary>The physics of the active scene: gravity, the default surface and queries (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics2D
{
    /// <summary>The active scene's physics world.</summary>
    public static PhysicsWorld World => (Scene.Active ?? throw new InvalidOperationException("There is no active scene.")).Physics;

    /// <summary>Gravity in units/s².</summary>
    public static Vector2 Gravity
    {
        // Set this once the intended scene is active; earlier, the value goes to the scene active
        // at that moment, or the call throws if there is none.
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <inheritdoc cref="PhysicsWorld.DefaultMaterial"/>
    public static PhysicsMaterial2D DefaultMaterial
    {
        // The last fallback for a surface, used when neither the collider's SharedMaterial nor its
        // body's material is set.
        get => World.DefaultMaterial;
        set => World.DefaultMaterial = value;
    }

    /// <inheritdoc cref="PhysicsWorld.OverlapPoint"/>
    public static int OverlapPoint(Vector2 point, List<Collider2D> results, bool includeTriggers = true) =>
        World.OverlapPoint(point, results, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapCircle"/>
    public static int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, bool includeTriggers = true) =>
        World.OverlapCircle(center, radius, results, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapBox"/>
    public static int OverlapBox(Vector2 center, Vector2 size, float angleDegrees, List<Collider2D> results, bool includeTriggers = true) =>
        World.OverlapBox(center, size, angleDegrees, results, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit, bool includeTriggers = true) =>
        World.Raycast(origin, direction, distance, out hit, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll"/>
    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, bool includeTriggers = true) =>
        World.RaycastAll(origin, direction, distance, results, includeTriggers);
}
