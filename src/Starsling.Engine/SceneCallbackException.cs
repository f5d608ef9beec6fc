namespace Starsling.Engine;

/// <summary>An exception a scene caught in one of its callbacks, thrown again at the end of the frame.</summary>
public sealed class SceneCallbackException : Exception
{
    public SceneCallbackException(Exception inner)
        : base($"A scene callback threw {inner.GetType().Name}: {inner.Message}", inner)
    {
    }
}
