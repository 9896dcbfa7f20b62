namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// The geometry of a graphic: quads of four vertices in the order top-left, top-right, bottom-right, bottom-left,
/// drawn as the triangles 0, 1, 2 and 2, 3, 0. Buffers grow and are reused, so rebuilding does not allocate.
/// </summary>
public class UiMesh
{
    private static readonly int[] _streamCorners = [0, 1, 2, 2, 3, 0];

    private UiVertex[] _vertices = new UiVertex[16];
    private object?[] _quadTextures = new object?[4];
    private int _count;

    /// <summary>Number of vertices (four per quad).</summary>
    public int CurrentVertCount => _count;

    public int QuadCount => _count / 4;

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, _count);

    /// <summary>Bumped on every rebuild; hosts keep their upload while it stays the same.</summary>
    public int Version { get; internal set; }

    public void Clear()
    {
        Array.Clear(_quadTextures, 0, QuadCount);
        _count = 0;
    }

    /// <summary>Adds a quad; <paramref name="texture"/> is a host page for this quad (text glyphs), null for the graphic's own texture.</summary>
    public void AddQuad(in UiVertex topLeft, in UiVertex topRight, in UiVertex bottomRight, in UiVertex bottomLeft, object? texture = null)
    {
        EnsureCapacity(_count + 4);
        _quadTextures[_count / 4] = texture;
        _vertices[_count] = topLeft;
        _vertices[_count + 1] = topRight;
        _vertices[_count + 2] = bottomRight;
        _vertices[_count + 3] = bottomLeft;
        _count += 4;
    }

    /// <summary>Adds an axis-aligned quad with one colour.</summary>
    public void AddRect(float xMin, float yMin, float xMax, float yMax, Color32 color, Vector2 uvTopLeft, Vector2 uvBottomRight, object? texture = null) =>
        AddQuad(
            new UiVertex(new Vector3(xMin, yMax, 0), color, uvTopLeft),
            new UiVertex(new Vector3(xMax, yMax, 0), color, new Vector2(uvBottomRight.X, uvTopLeft.Y)),
            new UiVertex(new Vector3(xMax, yMin, 0), color, uvBottomRight),
            new UiVertex(new Vector3(xMin, yMin, 0), color, new Vector2(uvTopLeft.X, uvBottomRight.Y)),
            texture);

    public object? GetQuadTexture(int quad) => _quadTextures[quad];

    public void PopulateUIVertex(ref UiVertex vertex, int index) => vertex = _vertices[CheckIndex(index)];

    public void SetUIVertex(UiVertex vertex, int index) => _vertices[CheckIndex(index)] = vertex;

    /// <summary>Fills <paramref name="stream"/> (cleared first) with six vertices per quad, corners 0, 1, 2, 2, 3, 0.</summary>
    public void GetUIVertexStream(List<UiVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        if (stream.Capacity < QuadCount * 6)
        {
            stream.Capacity = QuadCount * 6;
        }

        for (var quad = 0; quad < _count; quad += 4)
        {
            foreach (var corner in _streamCorners)
            {
                stream.Add(_vertices[quad + corner]);
            }
        }
    }

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The mesh has {_count} vertices.");
        }

        return index;
    }

    private void EnsureCapacity(int vertexCount)
    {
        if (vertexCount <= _vertices.Length)
        {
            return;
        }

        var size = Math.Max(vertexCount, _vertices.Length * 2);
        Array.Resize(ref _vertices, size);
        Array.Resize(ref _quadTextures, size / 4);
    }
}
