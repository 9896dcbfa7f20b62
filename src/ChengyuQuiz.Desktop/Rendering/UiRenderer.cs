using ChengyuQuiz.Desktop.Text;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using Texture = ChengyuQuiz.Engine.Assets.Texture;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>
/// Draws a loop's scene tree: every visible graphic of the <see cref="UiDrawList"/>, back to front, its local mesh
/// through its node's world matrix (seen from the front: z is dropped), faded by the inherited group alpha,
/// with the quad's own page (glyphs) or the graphic's texture, and clipped to its scroll areas; the fading
/// remnants of hidden nodes in their places, as they were captured.
/// </summary>
public sealed class UiRenderer
{
    private readonly UiDrawList _drawList = new();
    private readonly QuadBatch _batch;
    private readonly CanvasViewport _viewport;
    private readonly TextureCache<Texture2D> _textures;
    private readonly FontStashTextLayout _text;
    private bool _clipped;
    private bool _prepared;
    private Engine.Nodes.UiRect _clip;

    public UiRenderer(QuadBatch batch, CanvasViewport viewport, TextureCache<Texture2D> textures, FontStashTextLayout text)
    {
        _batch = batch;
        _viewport = viewport;
        _textures = textures;
        _text = text;
    }

    /// <summary>
    /// Before the frame's clear: builds the draw list, lays out the changed texts (within the text budget) and uploads
    /// the images the frame draws, so the draw that follows sends the driver no texture data. The graphics library
    /// finishes every upload (a glFinish), and one after the clear makes a software renderer rasterise the clear there
    /// and then, and read the cleared tiles back for the quads: a new screen's glyphs did that once per glyph.
    /// </summary>
    public void Prepare(EngineLoop loop)
    {
        _drawList.Build(loop);
        _prepared = true;
        PrefetchImages();
        LayOutTexts(loop);
        foreach (ref readonly var item in _drawList.Items)
        {
            if (item.Alpha > 0f && item.Graphic is not Engine.UI.Text)
                _ = Resolve(item.Graphic.MainTexture, item.Graphic.Material is { Grayscale: true });
        }
    }

    /// <summary>Draws into the batch, already begun on the canvas and clipped to it; after <see cref="Prepare"/> in the same frame, or on its own.</summary>
    public void Draw(EngineLoop loop)
    {
        if (!_prepared)
            Prepare(loop);
        _prepared = false;
        _clipped = false;
        var remnant = 0;
        var index = 0;
        foreach (ref readonly var item in _drawList.Items)
        {
            remnant = DrawRemnantsBefore(index++, remnant);
            if (item.Alpha <= 0f)
                continue;
            var graphic = item.Graphic;
            UiMesh? mesh;
            if (graphic is Engine.UI.Text)
            {
                var hasBudget = _text.HasFrameBudget;
                // A text left for the next frame's budget is drawn then, though nothing else changes.
                if (!hasBudget && graphic.IsVerticesDirty)
                    loop.RequestRedraw();
                mesh = TextMeshToDraw(graphic, hasBudget);
                if (mesh is null)
                    continue;
            }
            else
            {
                mesh = graphic.GetMesh();
            }

            if (mesh.QuadCount == 0)
                continue;
            var gray = graphic.Material is { Grayscale: true };
            var main = Resolve(graphic.MainTexture, gray);
            if (main is null)
                continue;
            SetClip(item.IsClipped, item.Clip);
            DrawMesh(mesh, graphic.Node.WorldMatrix, item.Alpha, main, gray);
        }

        DrawRemnantsBefore(int.MaxValue, remnant);

        if (_clipped)
            _batch.SetClip(_viewport.CanvasPixels);
        _textures.EndFrame();
    }

    /// <summary>Starts decoding, on the thread pool, the images this frame draws that are not uploaded yet.</summary>
    private void PrefetchImages()
    {
        foreach (ref readonly var item in _drawList.Items)
        {
            if (item.Alpha > 0f && item.Graphic.MainTexture is Texture { HostHandle: null } texture)
                _ = _textures.Prefetch(texture);
        }
    }

    /// <summary>
    /// Lays out the frame's changed texts, within its text budget, before anything is drawn: the images prefetched
    /// decode meanwhile, and the uploads that follow find them ready instead of waiting for the first one.
    /// </summary>
    private void LayOutTexts(EngineLoop loop)
    {
        foreach (ref readonly var item in _drawList.Items)
        {
            if (item.Alpha <= 0f || item.Graphic is not Engine.UI.Text text || !text.IsVerticesDirty)
                continue;
            if (!_text.HasFrameBudget)
            {
                loop.RequestRedraw();
                return;
            }

            TextMeshToDraw(text, hasBudget: true);
        }
    }

    /// <summary>
    /// The mesh to draw for a text. Over the frame's text budget a text that needs a new layout keeps its previous
    /// mesh until the next frame, so effects that change it every frame never blink; one whose glyph pages were
    /// dropped by an atlas reset is laid out at once (or, over the budget, waits: its old pages are gone).
    /// </summary>
    internal static UiMesh? TextMeshToDraw(Graphic text, bool hasBudget)
    {
        if (text.IsVerticesDirty && !hasBudget)
        {
            var previous = text.BuiltMesh;
            return FontStashTextLayout.HasStalePages(previous) ? null : previous;
        }

        var mesh = text.GetMesh();
        if (FontStashTextLayout.HasStalePages(mesh))
        {
            text.SetVerticesDirty();
            mesh = text.GetMesh();
        }

        return mesh;
    }

    /// <summary>Draws the remnants that go before item <paramref name="index"/>, from <paramref name="next"/> on; returns the first one left.</summary>
    private int DrawRemnantsBefore(int index, int next)
    {
        var remnants = _drawList.Remnants;
        for (; next < remnants.Length && remnants[next].Before <= index; next++)
        {
            var remnant = remnants[next].Remnant;
            if (remnant.Alpha <= 0f)
                continue;
            var transform = remnant.Transform;
            foreach (ref readonly var piece in remnant.Pieces)
            {
                // Pieces keep the glyph pages they were laid out on; an atlas reset since leaves a text out.
                if (FontStashTextLayout.HasStalePages(piece.Mesh))
                    continue;
                var gray = piece.Material is { Grayscale: true };
                var main = Resolve(piece.MainTexture, gray);
                if (main is null)
                    continue;
                SetClip(piece.IsClipped, piece.IsClipped ? remnant.TransformClip(piece.Clip) : default);
                DrawMesh(piece.Mesh, piece.World * transform, piece.Alpha * remnant.Alpha, main, gray);
            }
        }

        return next;
    }

    private void DrawMesh(UiMesh mesh, in NMatrix world, float alpha, Texture2D main, bool gray)
    {
        var vertices = mesh.Vertices;
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            var v = q * 4;
            // Spaces and line feeds are empty quads: skipping them keeps a text's glyphs in one draw call.
            if (vertices[v].Position == vertices[v + 2].Position && vertices[v + 1].Position == vertices[v + 3].Position)
                continue;
            var texture = mesh.GetQuadTexture(q) is { } own ? Resolve(own, gray) : main;
            if (texture is null)
                continue;
            _batch.DrawQuad(
                texture,
                Transform(vertices[v], world, alpha, gray),
                Transform(vertices[v + 1], world, alpha, gray),
                Transform(vertices[v + 2], world, alpha, gray),
                Transform(vertices[v + 3], world, alpha, gray));
        }
    }

    private static VertexPositionColorTexture Transform(in UiVertex vertex, in NMatrix world, float alpha, bool gray)
    {
        var p = NVector3.Transform(vertex.Position, world);
        var color = gray ? ColorMath.Gray(vertex.Color) : vertex.Color;
        return new VertexPositionColorTexture(new Vector3(p.X, p.Y, 0f), ColorMath.Premultiply(color, alpha), new Vector2(vertex.Uv0.X, vertex.Uv0.Y));
    }

    // A grey graphic draws with the grey copy of an engine texture and grey vertex colours; white and glyph pages
    // (white shapes tinted by the vertices) need no copy.
    private Texture2D? Resolve(object? texture, bool gray) => texture switch
    {
        null => _batch.White,
        Texture2D page => page,
        Texture engineTexture => gray ? _textures.GetGray(engineTexture) : _textures.Get(engineTexture),
        _ => null,
    };

    private void SetClip(bool isClipped, Engine.Nodes.UiRect rect)
    {
        if (isClipped == _clipped && (!isClipped || rect == _clip))
            return;
        _clipped = isClipped;
        _clip = rect;
        if (!isClipped)
        {
            _batch.SetClip(_viewport.CanvasPixels);
            return;
        }

        var clip = _viewport.CanvasRectToPixels(rect.X, rect.Y, rect.Width, rect.Height);
        _batch.SetClip(Intersect(clip, _viewport.CanvasPixels));
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}
