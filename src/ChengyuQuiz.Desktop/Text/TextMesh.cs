using Microsoft.Xna.Framework.Graphics;

namespace ChengyuQuiz.Desktop.Text;

/// <summary>
/// A laid-out text: one quad of four vertices per UTF-16 character of the string, line feeds and spaces
/// included (zero-size quads where nothing is drawn), in the order top-left, top-right, bottom-right, bottom-left,
/// so the triangle stream of a quad is corners 0, 1, 2, 2, 3, 0. Positions are canvas units relative to the
/// text's origin, y up; colours are premultiplied. Mesh effects may rewrite <see cref="Vertices"/> in place.
/// </summary>
public sealed class TextMesh
{
    private VertexPositionColorTexture[] m_vertices = new VertexPositionColorTexture[64];
    private Texture2D?[] m_textures = new Texture2D?[16];

    public int QuadCount { get; private set; }

    public int VertexCount => QuadCount * 4;

    public Span<VertexPositionColorTexture> Vertices => m_vertices.AsSpan(0, VertexCount);

    /// <summary>The glyph atlas page of each quad; null for quads that draw nothing.</summary>
    public ReadOnlySpan<Texture2D?> Textures => m_textures.AsSpan(0, QuadCount);

    public int LineCount { get; internal set; }

    /// <summary>Width and height of the laid-out lines, canvas units.</summary>
    public float Width { get; internal set; }

    /// <inheritdoc cref="Width"/>
    public float Height { get; internal set; }

    /// <summary>The atlas generation the UVs belong to; a mesh from an older one must be rebuilt.</summary>
    public int AtlasGeneration { get; internal set; }

    /// <summary>Makes this mesh a copy of <paramref name="source"/>, reusing its arrays.</summary>
    public void CopyFrom(TextMesh source)
    {
        Reserve(source.QuadCount);
        source.m_vertices.AsSpan(0, source.VertexCount).CopyTo(m_vertices);
        source.m_textures.AsSpan(0, source.QuadCount).CopyTo(m_textures);
        QuadCount = source.QuadCount;
        LineCount = source.LineCount;
        Width = source.Width;
        Height = source.Height;
        AtlasGeneration = source.AtlasGeneration;
    }

    internal void Clear()
    {
        QuadCount = 0;
        LineCount = 0;
        Width = 0;
        Height = 0;
    }

    internal void Reserve(int quads)
    {
        if (m_textures.Length < quads)
        {
            var size = Math.Max(quads, m_textures.Length * 2);
            Array.Resize(ref m_textures, size);
            Array.Resize(ref m_vertices, size * 4);
        }
    }

    internal void AddQuad(
        Texture2D? texture,
        in VertexPositionColorTexture topLeft,
        in VertexPositionColorTexture topRight,
        in VertexPositionColorTexture bottomRight,
        in VertexPositionColorTexture bottomLeft)
    {
        Reserve(QuadCount + 1);
        var v = QuadCount * 4;
        m_vertices[v] = topLeft;
        m_vertices[v + 1] = topRight;
        m_vertices[v + 2] = bottomRight;
        m_vertices[v + 3] = bottomLeft;
        m_textures[QuadCount] = texture;
        QuadCount++;
    }
}
