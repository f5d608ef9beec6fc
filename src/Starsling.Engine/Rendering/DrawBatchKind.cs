/*
 * Selects how a batch's Start and Count are read.
 */
using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Starsling.Engine.Assets;

namespace Starsling.Engine.Rendering;

/// <summary>What a batch draws.</summary>
public enum DrawBatchKind
{
    Triangles,
    /// <summary>
    /// One run per batch, never merged.
    /// </summary>
    Text,
}
