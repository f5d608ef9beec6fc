namespace Starsling.Engine.UI;

/// <summary>Takes the pointer going down (true) and up again (false) on the object's touch area.</summary>
public interface IPressHandler
{
    /// <summary>Called at the start of the frame the pointer went down on the object, and when it is released.</summary>
    void OnPress(bool pressed);
}
