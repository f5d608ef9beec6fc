namespace Starsling.Engine.UI;

/// <summary>Takes the pointer entering (true) and leaving (false) the object's touch area, held or not.</summary>
public interface IHoverHandler
{
    void OnHover(bool isOver);
}
