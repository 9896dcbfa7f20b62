using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using NMatrix = System.Numerics.Matrix4x4;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>
/// Batches textured, coloured quads of four arbitrary corners (so rotated and projected quads work) in canvas
/// units, and draws them with one vertex-colour effect, flushing when the texture or the clip changes.
/// Corners are given top-left, top-right, bottom-right, bottom-left; colours premultiplied.
/// Nothing is allocated per frame: the vertex and index arrays are made once.
/// </summary>
public sealed class QuadBatch : IDisposable
{
    public const int MaxQuadsPerDraw = 4096;

    private readonly GraphicsDevice m_device;
    private readonly BasicEffect m_effect;
    private readonly RasterizerState m_rasterizer;
    private readonly VertexPositionColorTexture[] m_vertices = new VertexPositionColorTexture[MaxQuadsPerDraw * 4];
    private readonly short[] m_indices = new short[MaxQuadsPerDraw * 6];
    private Texture2D? m_texture;
    private int m_quadCount;
    private bool m_begun;
    private Rectangle m_fullTarget;

    public QuadBatch(GraphicsDevice device)
    {
        m_device = device;
        for (int q = 0, i = 0; q < MaxQuadsPerDraw; q++)
        {
            var v = (short)(q * 4);
            m_indices[i++] = v;
            m_indices[i++] = (short)(v + 1);
            m_indices[i++] = (short)(v + 2);
            m_indices[i++] = (short)(v + 2);
            m_indices[i++] = (short)(v + 3);
            m_indices[i++] = v;
        }

        White = new Texture2D(device, 1, 1);
        White.SetData([Color.White]);
        m_effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        m_rasterizer = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
    }

    /// <summary>A 1x1 white texture: solid quads are drawn with it so everything shares one effect.</summary>
    public Texture2D White { get; }

    /// <summary>Quads actually submitted this frame and the draw calls they took, for the benchmarks.</summary>
    public int DrawCalls { get; private set; }

    public int QuadsDrawn { get; private set; }

    /// <summary>Starts a frame on the current render target; <paramref name="canvasToTarget"/> maps canvas units to pixels.</summary>
    public void Begin(in NMatrix canvasToTarget, int targetWidth, int targetHeight)
    {
        if (m_begun)
            throw new InvalidOperationException("Begin called twice without End");
        m_begun = true;
        DrawCalls = 0;
        QuadsDrawn = 0;
        m_fullTarget = new Rectangle(0, 0, targetWidth, targetHeight);
        m_effect.World = Matrix.Identity;
        m_effect.View = ToXna(canvasToTarget);
        m_effect.Projection = Matrix.CreateOrthographicOffCenter(0, targetWidth, targetHeight, 0, -1, 1);
        m_device.BlendState = BlendState.AlphaBlend;
        m_device.DepthStencilState = DepthStencilState.None;
        m_device.SamplerStates[0] = SamplerState.LinearClamp;
        m_device.RasterizerState = m_rasterizer;
        m_device.ScissorRectangle = m_fullTarget;
    }

    public void End()
    {
        Flush();
        m_begun = false;
    }

    /// <summary>Clips what follows to a window-pixel rectangle (a scroll area), or removes the clip with null.</summary>
    public void SetClip(PixelRect? clip)
    {
        Flush();
        m_device.ScissorRectangle = clip is { } c ? Rectangle.Intersect(new Rectangle(c.X, c.Y, c.Width, c.Height), m_fullTarget) : m_fullTarget;
    }

    public void DrawQuad(
        Texture2D? texture,
        in VertexPositionColorTexture topLeft,
        in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomRight,
        in VertexPositionColorTexture bottomLeft)
    {
        var v = Reserve(texture ?? White);
        m_vertices[v] = topLeft;
        m_vertices[v + 1] = topRight;
        m_vertices[v + 2] = bottomRight;
        m_vertices[v + 3] = bottomLeft;
    }

    /// <summary>A solid axis-aligned rectangle in canvas units (the paper behind the scene).</summary>
    public void FillRect(NVector2 min, NVector2 max, Color premultiplied)
    {
        var v = Reserve(White);
        m_vertices[v] = new VertexPositionColorTexture(new Vector3(min.X, max.Y, 0f), premultiplied, Vector2.Zero);
        m_vertices[v + 1] = new VertexPositionColorTexture(new Vector3(max.X, max.Y, 0f), premultiplied, Vector2.UnitX);
        m_vertices[v + 2] = new VertexPositionColorTexture(new Vector3(max.X, min.Y, 0f), premultiplied, Vector2.One);
        m_vertices[v + 3] = new VertexPositionColorTexture(new Vector3(min.X, min.Y, 0f), premultiplied, Vector2.UnitY);
    }

    public void Dispose()
    {
        m_effect.Dispose();
        m_rasterizer.Dispose();
        White.Dispose();
    }

    private int Reserve(Texture2D texture)
    {
        if (!m_begun)
            throw new InvalidOperationException("draw outside Begin/End");
        if (!ReferenceEquals(texture, m_texture) || m_quadCount == MaxQuadsPerDraw)
        {
            Flush();
            m_texture = texture;
        }

        return m_quadCount++ * 4;
    }

    private void Flush()
    {
        if (m_quadCount == 0 || m_texture is null)
            return;
        m_effect.Texture = m_texture;
        m_effect.CurrentTechnique.Passes[0].Apply();
        m_device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, m_vertices, 0, m_quadCount * 4, m_indices, 0, m_quadCount * 2);
        DrawCalls++;
        QuadsDrawn += m_quadCount;
        m_quadCount = 0;
    }

    private static Matrix ToXna(in NMatrix m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);
}
