/*
 * Builds the quad batch, text layout and texture cache on one graphics device and bundles them
 * with the viewport and glyph atlas it is given.
 */
using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Desktop.Text;
using Microsoft.Xna.Framework.Graphics;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>The drawing services of the window, handed to the content.</summary>
public sealed class DesktopGraphics : IDisposable
{
    public DesktopGraphics(GraphicsDevice device, CanvasViewport viewport, GlyphAtlas atlas)
    {
        Device = device;
        Viewport = viewport;
        Atlas = atlas;
        Batch = new QuadBatch(device);
        TextLayout = new FontStashTextLayout(atlas, device);
        Textures = GpuTextures.CreateCache(device);
    }

    public GraphicsDevice Device { get; }

    public CanvasViewport Viewport { get; }

    public GlyphAtlas Atlas { get; }

    public QuadBatch Batch { get; }

    public FontStashTextLayout TextLayout { get; }

    public TextureCache<Texture2D> Textures { get; }

    /// <summary>
    /// The atlas passed to the constructor is disposed here too, so its ownership moves to this
    /// object; the device is left to the caller.
    /// </summary>
    public void Dispose()
    {
        Textures.Dispose();
        Batch.Dispose();
        Atlas.Dispose();
    }
}
