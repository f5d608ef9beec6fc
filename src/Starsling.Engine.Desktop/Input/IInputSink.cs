namespace Starsling.Engine.Desktop.Input;

/// <summary>Receives the frame's device state from the host before the scene's frame runs.</summary>
public interface IInputSink
{
    /// <summary>Called once per frame, before <see cref="Scene.Update"/>, with the state read this frame.</summary>
    void Feed(in InputSample sample, Rendering.Letterbox letterbox);
}
