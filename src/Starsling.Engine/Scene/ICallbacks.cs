namespace Starsling.Engine;

/// <summary>A component that wants a call once per frame, after the physics steps of that frame.</summary>
public interface IUpdatable
{
    /// <summary>Runs once per frame while the component is enabled and its object is active in the hierarchy.</summary>
    void Update();
}

/// <summary>A component that wants a call once per frame after every per-frame call and resumed routine.</summary>
public interface ILateUpdatable
{
    /// <summary>Runs once per frame after all <see cref="IUpdatable.Update"/> calls and routines.</summary>
    void LateUpdate();
}

/// <summary>A component that wants a call at every fixed physics step (0.02 s of game time).</summary>
public interface IFixedUpdatable
{
    /// <summary>Runs at each fixed step, before the physics world advances.</summary>
    void FixedUpdate();
}

/// <summary>A scene-wide system advanced at every fixed step after the fixed-step callbacks (the physics world).</summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the system by one fixed step of <paramref name="deltaSeconds"/> game seconds.</summary>
    void Step(float deltaSeconds);
}
