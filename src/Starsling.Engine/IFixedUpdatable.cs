namespace Starsling.Engine;

/// <summary>A component that wants a call at every fixed physics step (0.02 s of game time).</summary>
public interface IFixedUpdatable
{
    /// <summary>Runs at each fixed step, before the physics world advances.</summary>
    void FixedUpdate();
}
