namespace Starsling.Engine.Platform;

/// <summary>Hands a checked web or mail address, or the file address of one of the game's own documents, to the desktop's handler.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> (already checked: http, https, mailto, or a document of the game's own); false when nothing could open it.</summary>
    bool Open(string url);
}
