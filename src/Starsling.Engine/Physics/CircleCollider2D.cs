namespace Starsling.Engine.Physics;

/// <summary>A circle around the collider's offset; a non-uniform scale uses its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 50f;

    /// <summary>Radius in the object's local units (default 50).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius != value)
            {
                radius = value;
                MarkShapeDirty();
            }
        }
    }

    internal override void BuildShapes(ShapeBuilder builder) => builder.AddCircle(Offset, radius);
}
