namespace Starsling.Engine.Coroutines;

/// <summary>Base of the objects a coroutine yields to say what it waits for. Yielding null waits for the next frame.</summary>
public abstract class YieldInstruction
{
}
