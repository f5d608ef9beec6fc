namespace Starsling.Engine.Physics;

/// <summary>
/// Surface properties shared by every collider that uses it. Changing <see cref="Bounciness"/> or
/// <see cref="Friction"/> at run time applies to all those colliders from the next physics step on, including
/// contacts that are already touching. When two surfaces meet, the larger bounciness wins and frictions are mixed
/// as the square root of their product.
/// </summary>
public sealed class PhysicsMaterial2D
{
    private float bounciness;
    private float friction = 0.4f;

    public PhysicsMaterial2D(string name = "PhysicsMaterial2D") => Name = name ?? string.Empty;

    public string Name { get; set; }

    /// <summary>Restitution from 0 (no rebound) to 1 (full rebound).</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v != bounciness)
            {
                bounciness = v;
                Version++;
            }
        }
    }

    /// <summary>Coulomb friction coefficient, 0 or more (default 0.4).</summary>
    public float Friction
    {
        get => friction;
        set
        {
            var v = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (v != friction)
            {
                friction = v;
                Version++;
            }
        }
    }

    /// <summary>Raised by every change, so colliders know to refresh their surfaces.</summary>
    internal int Version { get; private set; }

    public override string ToString() => Name;
}
