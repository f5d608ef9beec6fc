using StbImageSharp;

namespace Starsling.Engine.Assets;

/// <summary>
/// A picture decoded to 8-bit RGBA (straight alpha). The host uploads it to the GPU on first draw and keeps its
/// GPU copy in <see cref="RendererData"/>; the CPU pixels may then be released.
/// </summary>
public sealed class Texture
{
    private byte[]? pixels;

    public Texture(string name, int width, int height, byte[] rgbaPixels)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }

        if (rgbaPixels.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgbaPixels));
        }

        Name = name;
        Width = width;
        Height = height;
        pixels = rgbaPixels;
    }

    private Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        IsPlaceholder = true;
    }

    /// <summary>The asset path without extension (or a made-up name for generated textures).</summary>
    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The RGBA pixels, row by row from the top; null once released.</summary>
    public byte[]? Pixels => pixels;

    /// <summary>True for a texture that only has a size (see <see cref="ReadPlaceholder"/>): it has never had pixels.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>The host's GPU copy; owned and disposed by the host.</summary>
    public object? RendererData { get; set; }

    /// <summary>True once <see cref="Unload"/> ran.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Raised by <see cref="Unload"/> so the host frees the GPU copy.</summary>
    public static event Action<Texture>? Unloading;

    /// <summary>Drops the CPU pixels once the GPU copy exists.</summary>
    public void ReleasePixels() => pixels = null;

    /// <summary>Frees the texture's CPU and GPU memory; it cannot be drawn afterwards.</summary>
    public void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        Unloading?.Invoke(this);
        pixels = null;
        RendererData = null;
    }

    /// <summary>Decodes a PNG or JPEG file; a damaged file raises an error that names it.</summary>
    public static Texture Decode(string name, byte[] data, string fileForErrors)
    {
        try
        {
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new Texture(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The picture '{fileForErrors}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// A texture of the PNG or JPEG file's size with no pixels, read from the file's header without decoding it,
    /// for a scene that never draws; a damaged header raises an error that names the file.
    /// </summary>
    public static Texture ReadPlaceholder(string name, byte[] data, string fileForErrors)
    {
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The picture '{fileForErrors}' cannot be read: {e.Message}", e);
        }

        if (info is not { Width: > 0, Height: > 0 } size)
        {
            throw new InvalidDataException($"The picture '{fileForErrors}' cannot be read: its header gives no size.");
        }

        return new Texture(name, size.Width, size.Height);
    }
}
