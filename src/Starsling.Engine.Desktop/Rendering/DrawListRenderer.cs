using System.Text;
using System.Numerics;
using System.Runtime.Intrinsics;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Starsling.Engine.Rendering;
using EngineTexture = Starsling.Engine.Assets.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Starsling.Engine.Desktop.Rendering;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> into the back buffer: the canvas letterboxed into the window, triangles
/// from one dynamic vertex and index buffer with one premultiplied-alpha effect, text glyph quads from FontStashSharp
/// batched by glyph atlas, every batch scissored to its clip rectangle and to the canvas. Engine textures are
/// uploaded (premultiplied) on first use and kept in <see cref="EngineTexture.RendererData"/>. Buffers are reused, so
/// a steady frame allocates nothing.
/// </summary>
public sealed class DrawListRenderer : IFontStashRenderer2, IDisposable
{
    private const int GlyphQuadCapacity = 2048;

    private static readonly VertexDeclaration DrawVertexDeclaration = new(
        new VertexElement(0, VertexElementFormat.Vector2, VertexElementUsage.Position, 0),
        new VertexElement(8, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(16, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    private readonly GraphicsDevice device;
    private readonly DesktopFonts fonts;
    private readonly StringBuilder glyphText = new(2);
    private readonly BasicEffect effect;
    /// <summary>Pixels premultiplied ahead of their texture's first upload (see <see cref="PrepareUpload"/>).</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineTexture, byte[]> Prepared = new();

    private readonly Texture2D white;
    private readonly RasterizerState scissored;
    private readonly VertexPositionColorTexture[] glyphVertices = new VertexPositionColorTexture[GlyphQuadCapacity * 4];
    private readonly int[] glyphIndices = new int[GlyphQuadCapacity * 6];
    private readonly Action<EngineTexture> onTextureUnloading;
    private DynamicVertexBuffer? vertexBuffer;
    private DynamicIndexBuffer? indexBuffer;
    private byte[] uploadScratch = Array.Empty<byte>();
    private int glyphQuads;
    private Texture2D? glyphTexture;
    private XnaRectangle currentScissor;
    private Texture2D? currentTexture;
    private Letterbox box;

    public DrawListRenderer(GraphicsDevice device, DesktopFonts fonts)
    {
        this.device = device;
        this.fonts = fonts;
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { XnaColor.White });
        scissored = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        for (var q = 0; q < GlyphQuadCapacity; q++)
        {
            // FontStashSharp hands corners as top-left, top-right, bottom-left, bottom-right.
            var v = q * 4;
            var i = q * 6;
            glyphIndices[i] = v;
            glyphIndices[i + 1] = v + 1;
            glyphIndices[i + 2] = v + 2;
            glyphIndices[i + 3] = v + 1;
            glyphIndices[i + 4] = v + 3;
            glyphIndices[i + 5] = v + 2;
        }

        onTextureUnloading = ReleaseTexture;
        EngineTexture.Unloading += onTextureUnloading;
    }

    public GraphicsDevice GraphicsDevice => device;

    /// <summary>Where the canvas was placed in the last drawn frame.</summary>
    public Letterbox Letterbox => box;

    /// <summary>Draw calls issued in the last frame (for diagnostics and the benchmark).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws <paramref name="list"/> fitted into a back buffer of the given size; clears the bars black.</summary>
    public void Draw(DrawList list, int backBufferWidth, int backBufferHeight) =>
        Draw(list, backBufferWidth, backBufferHeight, Letterbox.Fit(backBufferWidth, backBufferHeight, list.CanvasWidth, list.CanvasHeight));

    /// <summary>Draws <paramref name="list"/> with its canvas placed at <paramref name="placement"/>; clears the bars black.</summary>
    public void Draw(DrawList list, int backBufferWidth, int backBufferHeight, Letterbox placement)
    {
        DrawCalls = 0;
        box = placement with { CanvasWidth = list.CanvasWidth, CanvasHeight = list.CanvasHeight };
        fonts.PixelScale = box.Scale;
        device.Viewport = new Viewport(0, 0, backBufferWidth, backBufferHeight);
        device.Clear(XnaColor.Black);
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = scissored;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        effect.World = XnaMatrix.CreateScale(box.Scale, box.Scale, 1f) * XnaMatrix.CreateTranslation(box.OffsetX, box.OffsetY, 0f);
        effect.View = XnaMatrix.Identity;
        effect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, backBufferWidth, backBufferHeight, 0, -1f, 1f);
        currentTexture = null;
        currentScissor = default;

        if (list.SideFill is { } sideFill && (box.OffsetX > 0.5f || box.OffsetY > 0.5f))
        {
            FillSides(sideFill, list.SideFillColor, backBufferWidth, backBufferHeight);
        }

        var canvas = CanvasScissor(backBufferWidth, backBufferHeight);
        SetScissor(canvas);
        FillCanvas(list.ClearColor);

        if (list.IndexCount > 0)
        {
            Upload(list);
        }

        var batches = list.Batches;
        var texts = list.Texts;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var scissor = batch.HasClip ? ClipScissor(batch.Clip, canvas) : canvas;
            if (scissor.Width <= 0 || scissor.Height <= 0)
            {
                continue;
            }

            if (batch.Kind == DrawBatchKind.Text)
            {
                if (scissor != currentScissor)
                {
                    FlushGlyphs();
                    SetScissor(scissor);
                }

                DrawText(texts[batch.Start]);
                continue;
            }

            FlushGlyphs();
            var texture = batch.Texture is null ? white : Resolve(batch.Texture);
            if (texture is null || batch.Count < 3)
            {
                continue;
            }

            SetScissor(scissor);
            SetTexture(texture);
            device.SetVertexBuffer(vertexBuffer);
            device.Indices = indexBuffer;
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, batch.Start, batch.Count / 3);
            DrawCalls++;
        }

        FlushGlyphs();
    }

    /// <summary>The GPU copy of an engine texture, uploaded with premultiplied alpha on first use; null once unloaded.</summary>
    public Texture2D? Resolve(EngineTexture texture)
    {
        if (texture.RendererData is Texture2D existing && !existing.IsDisposed)
        {
            return existing;
        }

        if (texture.IsUnloaded || texture.Pixels is not { } pixels)
        {
            return null;
        }

        var gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        if (Prepared.TryGetValue(texture, out var premultiplied) && premultiplied.Length == pixels.Length)
        {
            gpu.SetData(premultiplied, 0, pixels.Length);
        }
        else
        {
            if (uploadScratch.Length < pixels.Length)
            {
                uploadScratch = new byte[pixels.Length];
            }

            Premultiply(pixels, uploadScratch);
            gpu.SetData(uploadScratch, 0, pixels.Length);
        }

        Prepared.Remove(texture);
        gpu.Name = texture.Name;
        texture.RendererData = gpu;
        return gpu;
    }

    /// <summary>
    /// Does now what the first frame would otherwise do first: one fill of the back buffer (the driver links the
    /// drawing shader at its first use) and the upload of every picture prepared for it (<see cref="PrepareUpload"/>:
    /// the atlases and the first screen's pictures). For a moment the main loop would otherwise wait, such as a
    /// start-up waiting for its server's first answer; the next frame draws over the fill.
    /// </summary>
    public void WarmUp(int backBufferWidth, int backBufferHeight)
    {
        Draw(new DrawList(), backBufferWidth, backBufferHeight);
        var prepared = new List<EngineTexture>();
        foreach (var (texture, _) in Prepared)
        {
            prepared.Add(texture);
        }

        foreach (var texture in prepared)
        {
            _ = Resolve(texture);
        }
    }

    /// <summary>
    /// Premultiplies <paramref name="texture"/>'s pixels now, on any thread, for its first upload (which then only
    /// copies them to the GPU); the copy is let go once uploaded, or with the texture. For the pictures decoded
    /// while the window opens, so the first frame does not premultiply millions of pixels on the main thread.
    /// </summary>
    public static void PrepareUpload(EngineTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.Pixels is not { } pixels)
        {
            return;
        }

        var premultiplied = GC.AllocateUninitializedArray<byte>(pixels.Length);
        Premultiply(pixels, premultiplied);
        Prepared.AddOrUpdate(texture, premultiplied);
    }

    /// <summary>
    /// Writes straight-alpha RGBA pixels premultiplied into <paramref name="destination"/>: each colour byte
    /// becomes round(colour × alpha ÷ 255), alpha stays. Four pixels at a time where the processor has vectors
    /// (the atlases are millions of pixels, premultiplied on the main thread at their first frame).
    /// </summary>
    public static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> destination)
    {
        var i = 0;
        if (Vector128.IsHardwareAccelerated && rgba.Length >= 16)
        {
            i = PremultiplyVectors(rgba, destination);
        }

        for (; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            destination[i] = (byte)((rgba[i] * a + 127) / 255);
            destination[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            destination[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            destination[i + 3] = (byte)a;
        }
    }

    /// <summary>The vector part of <see cref="Premultiply"/>; returns how many bytes it wrote (a multiple of 16).</summary>
    private static int PremultiplyVectors(ReadOnlySpan<byte> rgba, Span<byte> destination)
    {
        // Each pixel's alpha spread over its four bytes; the alpha byte itself is multiplied by 255 (and so kept).
        var spread = Vector128.Create((byte)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);
        var alphaLanes = Vector128.Create(0, 0, 0, 0xFF, 0, 0, 0, 0xFF, 0, 0, 0, 0xFF, 0, 0, 0, (byte)0xFF);
        var half = Vector128.Create((ushort)127);
        var one = Vector128.Create((ushort)1);
        var end = rgba.Length - 16;
        var i = 0;
        for (; i <= end; i += 16)
        {
            var pixels = Vector128.Create(rgba.Slice(i, 16));
            var factors = Vector128.ConditionalSelect(alphaLanes, Vector128<byte>.AllBitsSet, Vector128.Shuffle(pixels, spread));
            var (lowPixels, highPixels) = Vector128.Widen(pixels);
            var (lowFactors, highFactors) = Vector128.Widen(factors);
            Vector128.Narrow(DivideBy255(lowPixels * lowFactors + half, one), DivideBy255(highPixels * highFactors + half, one))
                .CopyTo(destination.Slice(i, 16));
        }

        return i;
    }

    /// <summary>x ÷ 255 rounded down, exact for every x up to 255 × 255 + 127.</summary>
    private static Vector128<ushort> DivideBy255(Vector128<ushort> x, Vector128<ushort> one) =>
        Vector128.ShiftRightLogical(x + one + Vector128.ShiftRightLogical(x, 8), 8);

    /// <summary>Receives FontStashSharp's glyph quads (in canvas units) and batches them by glyph atlas.</summary>
    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (!ReferenceEquals(texture, glyphTexture) || glyphQuads == GlyphQuadCapacity)
        {
            FlushGlyphs();
            glyphTexture = texture;
        }

        var v = glyphQuads * 4;
        glyphVertices[v] = topLeft;
        glyphVertices[v + 1] = topRight;
        glyphVertices[v + 2] = bottomLeft;
        glyphVertices[v + 3] = bottomRight;
        glyphQuads++;
    }

    public void Dispose()
    {
        EngineTexture.Unloading -= onTextureUnloading;
        vertexBuffer?.Dispose();
        indexBuffer?.Dispose();
        white.Dispose();
        scissored.Dispose();
        effect.Dispose();
    }

    private void DrawText(in TextRun run)
    {
        if (run.Text is null || run.Text.Length == 0 || !(run.Size > 0f) || run.Color.A <= 0f)
        {
            return;
        }

        var font = fonts.GetFont(run.FontId, run.Size);
        if (font is null)
        {
            return;
        }

        var shaped = fonts.GetShaped(run.Text, run.FontId, fonts.PixelSize(run.Size));
        var s = box.Scale;
        var scale = new XnaVector2(run.Scale.X / s, run.Scale.Y / s);
        var position = run.Position;
        if (run.Rotation == 0f)
        {
            // Whole window pixels keep the glyphs sharp.
            position = new Vector2(MathF.Round(position.X * s) / s, MathF.Round(position.Y * s) / s);
        }

        if (run.Effect != TextEffect.None && run.EffectColor.A > 0f && run.EffectDistance > 0f)
        {
            var effectColor = ToXna(run.EffectColor.WithAlpha(run.EffectColor.A * run.Color.A));
            var d = MathF.Max(run.EffectDistance, 1f / s);
            if (run.Effect == TextEffect.Shadow)
            {
                DrawTextAt(font, run, shaped, position + new Vector2(d, d), effectColor, scale, 0);
            }
            else
            {
                // One draw of the glyphs' silhouettes grown by the outline width (see DesktopFonts.RenderGlyph).
                // FontStashSharp places a stroked glyph's grown box at the plain glyph's corner: pull it back.
                var amount = Math.Clamp((int)MathF.Round(d * s), 1, 8);
                var (sin, cos) = MathF.SinCos(run.Rotation);
                var back = amount / s;
                var at = position - new Vector2(back * (cos - sin) * run.Scale.X, back * (sin + cos) * run.Scale.Y);
                DrawTextAt(font, run, shaped, at, effectColor, scale, amount);
            }
        }

        DrawTextAt(font, run, shaped, position, ToXna(run.Color), scale, 0);
    }

    /// <summary>
    /// Draws a line as FontStashSharp lays it out, or, when it was shaped, glyph by glyph where the shaper put each
    /// (offsets in window pixels, turned with the line). <paramref name="stroke"/> &gt; 0 draws the grown silhouettes.
    /// </summary>
    private void DrawTextAt(FontStashSharp.DynamicSpriteFont font, in TextRun run, ShapedRun? shaped, Vector2 position, XnaColor color,
        XnaVector2 scale, int stroke)
    {
        var effect = stroke > 0 ? FontStashSharp.FontSystemEffect.Stroked : FontStashSharp.FontSystemEffect.None;
        if (shaped is null)
        {
            font.DrawText(this, run.Text, new XnaVector2(position.X, position.Y), color, run.Rotation, XnaVector2.Zero, scale,
                0f, 0f, 0f, FontStashSharp.TextStyle.None, effect, stroke);
            return;
        }

        var (sin, cos) = run.Rotation == 0f ? (0f, 1f) : MathF.SinCos(run.Rotation);
        for (var i = 0; i < shaped.Count; i++)
        {
            var offset = shaped.OffsetOf(i);
            var dx = offset.X * scale.X;
            var dy = offset.Y * scale.Y;
            var at = new XnaVector2(position.X + dx * cos - dy * sin, position.Y + dx * sin + dy * cos);
            glyphText.Clear();
            AppendCodepoint(glyphText, shaped.Codes[i]);
            font.DrawText(this, glyphText, at, color, run.Rotation, XnaVector2.Zero, scale,
                0f, 0f, 0f, FontStashSharp.TextStyle.None, effect, stroke);
        }
    }

    private static void AppendCodepoint(StringBuilder text, int codepoint)
    {
        if (codepoint < 0x10000)
        {
            text.Append((char)codepoint);
            return;
        }

        var v = codepoint - 0x10000;
        text.Append((char)(0xD800 + (v >> 10)));
        text.Append((char)(0xDC00 + (v & 0x3FF)));
    }

    private void FlushGlyphs()
    {
        if (glyphQuads == 0 || glyphTexture is null)
        {
            glyphQuads = 0;
            return;
        }

        SetTexture(glyphTexture);
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, glyphVertices, 0, glyphQuads * 4, glyphIndices, 0, glyphQuads * 2);
        DrawCalls++;
        glyphQuads = 0;
    }

    private void SetTexture(Texture2D texture)
    {
        if (ReferenceEquals(texture, currentTexture))
        {
            return;
        }

        currentTexture = texture;
        effect.Texture = texture;
        effect.CurrentTechnique.Passes[0].Apply();
    }

    private void SetScissor(XnaRectangle rect)
    {
        currentScissor = rect;
        device.ScissorRectangle = rect;
    }

    /// <summary>
    /// The bars: <paramref name="picture"/> covering the whole window (cropped to its shape, centred), softened by
    /// eight faint copies around it, in <paramref name="tint"/>. The canvas is drawn over it afterwards.
    /// </summary>
    private void FillSides(EngineTexture picture, Color tint, int width, int height)
    {
        var gpu = Resolve(picture);
        if (gpu is null || picture.Width <= 0 || picture.Height <= 0 || box.Scale <= 0f)
        {
            return;
        }

        SetScissor(new XnaRectangle(0, 0, width, height));
        var x0 = -box.OffsetX / box.Scale;
        var y0 = -box.OffsetY / box.Scale;
        var x1 = (width - box.OffsetX) / box.Scale;
        var y1 = (height - box.OffsetY) / box.Scale;
        var windowAspect = (x1 - x0) / MathF.Max(1f, y1 - y0);
        var pictureAspect = picture.Width / (float)picture.Height;
        float u0 = 0f, u1 = 1f, v0 = 0f, v1 = 1f;
        if (windowAspect > pictureAspect)
        {
            var shown = pictureAspect / windowAspect;
            v0 = 0.5f - shown * 0.5f;
            v1 = 0.5f + shown * 0.5f;
        }
        else
        {
            var shown = windowAspect / pictureAspect;
            u0 = 0.5f - shown * 0.5f;
            u1 = 0.5f + shown * 0.5f;
        }

        glyphTexture = gpu;
        var spread = (x1 - x0) * 0.012f;
        for (var i = 0; i < 9; i++)
        {
            var dx = i == 0 ? 0f : MathF.Cos(i * MathF.PI / 4f) * spread;
            var dy = i == 0 ? 0f : MathF.Sin(i * MathF.PI / 4f) * spread;
            var c = (tint with { A = i == 0 ? 1f : 0.22f }).ToPremultipliedAbgr();
            var v = glyphQuads * 4;
            glyphVertices[v] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(x0 + dx, y0 + dy, 0), new XnaColor(c), new XnaVector2(u0, v0));
            glyphVertices[v + 1] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(x1 + dx, y0 + dy, 0), new XnaColor(c), new XnaVector2(u1, v0));
            glyphVertices[v + 2] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(x0 + dx, y1 + dy, 0), new XnaColor(c), new XnaVector2(u0, v1));
            glyphVertices[v + 3] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(x1 + dx, y1 + dy, 0), new XnaColor(c), new XnaVector2(u1, v1));
            glyphQuads++;
        }

        FlushGlyphs();
    }

    private void FillCanvas(Color color)
    {
        var c = color.ToPremultipliedAbgr();
        var w = box.CanvasWidth;
        var h = box.CanvasHeight;
        glyphTexture = white;
        glyphVertices[0] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(0, 0, 0), new XnaColor(c), XnaVector2.Zero);
        glyphVertices[1] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(w, 0, 0), new XnaColor(c), XnaVector2.Zero);
        glyphVertices[2] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(0, h, 0), new XnaColor(c), XnaVector2.Zero);
        glyphVertices[3] = new VertexPositionColorTexture(new Microsoft.Xna.Framework.Vector3(w, h, 0), new XnaColor(c), XnaVector2.Zero);
        glyphQuads = 1;
        FlushGlyphs();
    }

    private void Upload(DrawList list)
    {
        if (vertexBuffer is null || vertexBuffer.VertexCount < list.VertexCount)
        {
            vertexBuffer?.Dispose();
            vertexBuffer = new DynamicVertexBuffer(device, DrawVertexDeclaration, Math.Max(list.VertexBuffer.Length, 4096), BufferUsage.WriteOnly);
        }

        if (indexBuffer is null || indexBuffer.IndexCount < list.IndexCount)
        {
            indexBuffer?.Dispose();
            indexBuffer = new DynamicIndexBuffer(device, IndexElementSize.ThirtyTwoBits, Math.Max(list.IndexBuffer.Length, 6144), BufferUsage.WriteOnly);
        }

        vertexBuffer.SetData(list.VertexBuffer, 0, list.VertexCount, SetDataOptions.Discard);
        indexBuffer.SetData(list.IndexBuffer, 0, list.IndexCount, SetDataOptions.Discard);
    }

    private XnaRectangle CanvasScissor(int width, int height)
    {
        var (x, y, w, h) = box.PixelRect;
        return Intersect(new XnaRectangle(x, y, w, h), new XnaRectangle(0, 0, width, height));
    }

    private XnaRectangle ClipScissor(System.Drawing.RectangleF clip, XnaRectangle canvas)
    {
        var x0 = (int)MathF.Floor(clip.Left * box.Scale + box.OffsetX);
        var y0 = (int)MathF.Floor(clip.Top * box.Scale + box.OffsetY);
        var x1 = (int)MathF.Ceiling(clip.Right * box.Scale + box.OffsetX);
        var y1 = (int)MathF.Ceiling(clip.Bottom * box.Scale + box.OffsetY);
        return Intersect(new XnaRectangle(x0, y0, x1 - x0, y1 - y0), canvas);
    }

    private static XnaRectangle Intersect(XnaRectangle a, XnaRectangle b)
    {
        var r = XnaRectangle.Intersect(a, b);
        return r.Width > 0 && r.Height > 0 ? r : XnaRectangle.Empty;
    }

    private static XnaColor ToXna(Color c) => new(c.ToPremultipliedAbgr());

    private static void ReleaseTexture(EngineTexture texture)
    {
        if (texture.RendererData is Texture2D gpu)
        {
            texture.RendererData = null;
            gpu.Dispose();
        }
    }
}
