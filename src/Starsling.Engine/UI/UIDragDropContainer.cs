namespace Starsling.Engine.UI;

/// <summary>A drop surface that adopts dropped <see cref="UIDragDropItem"/>s, keeping where they were let go.</summary>
public sealed class UIDragDropContainer : Component, IDropHandler
{
    /// <summary>The parent dropped items move under; this object when null.</summary>
    public Transform? ReparentTarget { get; set; }

    /// <summary>Raised after an item moved in.</summary>
    public event Action<UIDragDropItem>? Received;

    void IDropHandler.OnDrop(GameObject dropped)
    {
        var item = dropped.GetComponent<UIDragDropItem>();
        if (item is null)
        {
            return;
        }

        dropped.Transform.SetParent(ReparentTarget ?? Transform, worldPositionStays: true);
        Received?.Invoke(item);
    }
}
