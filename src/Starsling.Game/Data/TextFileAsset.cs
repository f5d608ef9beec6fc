using Starsling.Engine.Assets;

namespace Starsling.Data;

/// <summary>One loaded packaged text asset: its text and its raw bytes.</summary>
public sealed class TextFileAsset
{
    private const string CannotReadMessage = "Can't read TextAsset File:";

    private TextAsset? textAsset;

    private TextFileAsset(TextAsset textAsset)
    {
        this.textAsset = textAsset;
    }

    /// <summary>The asset's text (UTF-8).</summary>
    public string Text => Asset.Text;

    /// <summary>The asset's raw bytes.</summary>
    public byte[] Bytes => Asset.Bytes;

    private TextAsset Asset => textAsset ?? throw new InvalidOperationException("The text asset has been released.");

    /// <summary>Loads the packaged text asset at <paramref name="path"/>; raises an error when there is none.</summary>
    public static TextFileAsset Load(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset is null)
        {
            throw new FileNotFoundException(CannotReadMessage + path);
        }

        return new TextFileAsset(asset);
    }

    /// <summary>Loads the text asset at <paramref name="path"/> and <paramref name="filename"/> joined with no separator.</summary>
    public static TextFileAsset Load(string path, string filename) => Load(path + filename);

    /// <summary>
    /// Releases the loaded asset: this wrapper lets go of it and the engine forgets its cached copy, so the file's
    /// bytes are freed once read (a later load reads the file again).
    /// </summary>
    public void UnloadAsset()
    {
        if (textAsset is null)
        {
            return;
        }

        Resources.Unload<TextAsset>(textAsset.Name);
        textAsset = null;
    }
}
