namespace Starsling.Engine.Platform;

/// <summary>Hands a checked web or mail address to the desktop's handler.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> (already checked: http, https or mailto); false when nothing could open it.</summary>
    bool Open(string url);
}
