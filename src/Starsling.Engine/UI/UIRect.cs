using System.Numerics;
using Starsling.Engine.Tweens;

namespace Starsling.Engine.UI;

/// <summary>
/// Something with a rectangle and an alpha in the widget tree: a <see cref="Widget"/> or a <see cref="UIPanel"/>.
/// The alpha that is drawn (<see cref="FinalAlpha"/>) is the own alpha multiplied by that of the nearest
/// enabled rectangle above in the hierarchy, so fading a panel or a parent widget fades everything inside it.
/// </summary>
public abstract class UIRect : Component, IAlphaTarget
{
    /// <summary>The own alpha, 0..1.</summary>
    public abstract float Alpha { get; set; }

    /// <summary>The rectangle's corners in world space.</summary>
    public abstract RectCorners WorldCorners { get; }

    /// <summary>The alpha drawn: the own alpha times that of the enclosing rectangles.</summary>
    public float FinalAlpha
    {
        get
        {
            var alpha = Alpha * ParentAlpha(Transform.Parent);
            if (this is Widget)
            {
                // A panel on the widget's own object encloses it too.
                var comps = GameObject.Components;
                for (var i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is UIPanel p && p.Enabled && !p.IsDestroyed)
                    {
                        alpha *= p.Alpha;
                    }
                }
            }

            return alpha;
        }
    }

    /// <summary>The rectangle's corners in the local space of <paramref name="space"/> (null: world).</summary>
    public RectCorners GetCorners(Transform? space)
    {
        var w = WorldCorners;
        if (space is null)
        {
            return w;
        }

        Matrix4x4.Invert(space.LocalToWorld, out var inverse);
        return w.Transform(inverse);
    }

    /// <summary>The product of the alphas of the enabled rectangles from <paramref name="t"/> up.</summary>
    internal static float ParentAlpha(Transform? t)
    {
        var alpha = 1f;
        for (; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UIRect r && r.Enabled && !r.IsDestroyed)
                {
                    alpha *= r.Alpha;
                }
            }
        }

        return alpha;
    }
}
