namespace Starsling.Engine.UI;

/// <summary>Takes a click: a press and release on the same touch area without a drag in between.</summary>
public interface IClickHandler
{
    /// <summary>Called at the start of the frame the pointer was released, after <see cref="IPressHandler.OnPress"/>(false).</summary>
    void OnClick();
}
