using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// Takes drags of a press that began on the object or on a descendant without a drag handler of its own (so a
/// button inside a scroll view still drags the view). A drag starts once the pointer travels
/// <see cref="UICamera.DragThreshold"/> from its press; the press then gives no click.
/// </summary>
public interface IDragHandler
{
    void OnDragStart();

    /// <summary>The pointer moved by <paramref name="worldDelta"/> world units (y up) this frame.</summary>
    void OnDrag(Vector2 worldDelta);

    void OnDragEnd();
}
