using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>
/// A text mesh effect: widens the gap between characters by <see cref="textSpacing"/> units, line by line; the first
/// character of each line keeps its place.
/// </summary>
public sealed class TextSpace : Component, IMeshEffect
{
    [Serialized]
    private float _textSpacing = 1f;

    private readonly List<UiVertex> m_stream = [];

    /// <summary>Extra horizontal distance per character, in the text's local units.</summary>
    public float textSpacing
    {
        get => _textSpacing;
        set
        {
            _textSpacing = value;
            GetComponent<Text>()?.SetVerticesDirty();
        }
    }

    public void ModifyMesh(TextMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!IsActiveAndEnabled || mesh.CurrentVertCount == 0)
        {
            return;
        }

        var text = GetComponent<Text>();
        if (text == null)
        {
            Log.Error("Missing Text component");
            return;
        }

        mesh.GetUIVertexStream(m_stream);
        var value = text.Value;
        var lineStart = 0;
        var previous = default(Line);
        var first = true;
        while (true)
        {
            var feed = value.IndexOf('\n', lineStart);
            var last = feed < 0;
            var length = (last ? value.Length : feed) - lineStart;

            // Every line counts its line feed; the first does so even when it is the only line.
            var line = first
                ? new Line(0, length + 1)
                : new Line(previous.EndVertexIndex + 1, last ? length : length + 1);
            Shift(mesh, line);
            if (last)
            {
                break;
            }

            previous = line;
            first = false;
            lineStart = feed + 1;
        }
    }

    private void Shift(TextMesh mesh, Line line)
    {
        for (var j = line.StartVertexIndex + 6; j <= line.EndVertexIndex; j++)
        {
            if ((uint)j >= (uint)m_stream.Count)
            {
                continue;
            }

            var vertex = m_stream[j];
            vertex.Position.X += _textSpacing * ((j - line.StartVertexIndex) / 6);
            m_stream[j] = vertex;

            // Stream positions 3 and 5 repeat corners 2 and 0 of the quad.
            var corner = j % 6;
            if (corner <= 2)
            {
                mesh.SetUIVertex(vertex, (j / 6 * 4) + corner);
            }
            else if (corner == 4)
            {
                mesh.SetUIVertex(vertex, (j / 6 * 4) + 3);
            }
        }
    }

    /// <summary>One line of text in the triangle stream: six stream vertices per character.</summary>
    public readonly struct Line
    {
        private readonly int _startVertexIndex;
        private readonly int _endVertexIndex;
        private readonly int _vertexCount;

        public Line(int startVertexIndex, int characterCount)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = startVertexIndex + (characterCount * 6) - 1;
            _vertexCount = characterCount * 6;
        }

        public int StartVertexIndex => _startVertexIndex;

        public int EndVertexIndex => _endVertexIndex;

        public int VertexCount => _vertexCount;
    }
}
