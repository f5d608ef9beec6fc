namespace Starsling.Engine.Platform;

/// <summary>A clipboard inside the process, for headless runs until the host supplies the system's.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = string.Empty;

    public string GetText() => text;

    public void SetText(string text) => this.text = text ?? string.Empty;
}
