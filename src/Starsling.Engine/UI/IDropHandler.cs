namespace Starsling.Engine.UI;

/// <summary>Takes an object dropped on the touch area at the end of a drag.</summary>
public interface IDropHandler
{
    void OnDrop(GameObject dropped);
}
