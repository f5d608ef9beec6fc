namespace Starsling.Engine;

/// <summary>A scene-wide system advanced at every fixed step after the fixed-step callbacks (the physics world).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the system by one fixed step of <paramref name="deltaSeconds"/> game seconds.</summary>
    void Step(float deltaSeconds);
}
