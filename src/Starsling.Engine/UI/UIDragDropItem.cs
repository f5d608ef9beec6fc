namespace Starsling.Engine.UI;

/// <summary>
/// Lets the pointer pick the object up and move it: a drag moves it with the pointer (in whatever camera draws it);
/// on release it stays where it was let go, and the touch area under it (if any) receives it through
/// <see cref="IDropHandler"/>. Needs a touch area on the same object or below.
/// </summary>
public class UIDragDropItem : Component, IDragHandler
{
    /// <summary>True while being dragged.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Draw the item above its siblings while it is dragged.</summary>
    public bool BringToFront { get; set; } = true;

    /// <summary>Raised when a drag starts.</summary>
    public event Action<UIDragDropItem>? DragStarted;

    /// <summary>Raised on release with the object under the item (null when none).</summary>
    public event Action<UIDragDropItem, GameObject?>? Dropped;

    void IDragHandler.OnDragStart()
    {
        IsDragging = true;
        if (BringToFront)
        {
            Transform.SetAsLastSibling();
        }

        OnDragStarted();
        DragStarted?.Invoke(this);
    }

    void IDragHandler.OnDrag(System.Numerics.Vector2 worldDelta) =>
        Transform.Position += new System.Numerics.Vector3(worldDelta, 0f);

    void IDragHandler.OnDragEnd()
    {
        IsDragging = false;
        var surface = GameObject.Scene.Pointer.DropSurface;
        OnDropped(surface);
        Dropped?.Invoke(this, surface);
    }

    /// <summary>Called when a drag starts (for subclasses).</summary>
    protected virtual void OnDragStarted()
    {
    }

    /// <summary>Called on release with the object under the item (for subclasses).</summary>
    protected virtual void OnDropped(GameObject? surface)
    {
    }
}
