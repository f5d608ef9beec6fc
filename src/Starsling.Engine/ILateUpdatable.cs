namespace Starsling.Engine;

/// <summary>A component that wants a call once per frame after every per-frame call and resumed coroutine.</summary>
public interface ILateUpdatable
{
    /// <summary>Runs once per frame after all <see cref="IUpdatable.Update"/> calls and coroutines.</summary>
    void LateUpdate();
}
