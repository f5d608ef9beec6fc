namespace Starsling.Engine;

/// <summary>A component that wants a call once per frame, after the physics steps of that frame.</summary>
public interface IUpdatable
{
    /// <summary>Runs once per frame while the component is enabled and its object is active in the hierarchy.</summary>
    void Update();
}
