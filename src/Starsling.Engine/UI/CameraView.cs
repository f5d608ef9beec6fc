using System.Numerics;

namespace Starsling.Engine.UI;

/// <summary>
/// What a camera sees: a 1024-unit-wide window of world space (y up) centred on <see cref="Center"/>, as high as the
/// canvas, mapped onto the canvas (y down).
/// </summary>
public readonly struct CameraView
{
    public CameraView(Vector2 center, float canvasHeight)
    {
        Center = center;
        CanvasHeight = canvasHeight;
    }

    /// <summary>The world point at the middle of the screen.</summary>
    public Vector2 Center { get; }

    /// <summary>The canvas height in units.</summary>
    public float CanvasHeight { get; }

    /// <summary>World to canvas (row vectors).</summary>
    public Matrix4x4 WorldToCanvas =>
        new(1f, 0f, 0f, 0f,
            0f, -1f, 0f, 0f,
            0f, 0f, 1f, 0f,
            GameView.CanvasWidth * 0.5f - Center.X, CanvasHeight * 0.5f + Center.Y, 0f, 1f);

    /// <summary>The view's corners in world space.</summary>
    public RectCorners WorldCorners
    {
        get
        {
            var half = new Vector2(GameView.CanvasWidth, CanvasHeight) * 0.5f;
            return RectCorners.FromMinMax(Center - half, Center + half);
        }
    }

    /// <summary>A world point on the canvas.</summary>
    public Vector2 ToCanvas(Vector3 world) =>
        new(world.X - Center.X + GameView.CanvasWidth * 0.5f, CanvasHeight * 0.5f - (world.Y - Center.Y));

    /// <summary>A canvas point in world space (z = 0).</summary>
    public Vector3 ToWorld(Vector2 canvas) =>
        new(canvas.X - GameView.CanvasWidth * 0.5f + Center.X, CanvasHeight * 0.5f - canvas.Y + Center.Y, 0f);
}
