namespace Starsling.Engine.Testing;

/// <summary>A step of a <see cref="SceneHarness"/> failed: a condition did not happen in time or a check did not hold.</summary>
public sealed class SceneHarnessException : Exception
{
    public SceneHarnessException(string message)
        : base(message)
    {
    }

    public SceneHarnessException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
