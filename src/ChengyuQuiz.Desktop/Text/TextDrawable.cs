namespace ChengyuQuiz.Desktop.Text;

/// <summary>
/// A string with its style and its mesh, rebuilt only when the string, the style or the glyph atlas changes.
/// Mesh effects run on a copy of the laid-out mesh, so an effect that animates every frame costs a copy and
/// its own work, not a new layout, and allocates nothing.
/// </summary>
public sealed class TextDrawable
{
    private readonly TextMesh m_layout = new();
    private readonly TextMesh m_display = new();
    private string m_text = "";
    private TextLayoutStyle m_style;
    private bool m_layoutDirty = true;
    private bool m_effectsDirty = true;

    public TextDrawable(string text, in TextLayoutStyle style)
    {
        m_text = text;
        m_style = style;
    }

    public string Text
    {
        get => m_text;
        set
        {
            if (string.Equals(value, m_text, StringComparison.Ordinal))
                return;
            m_text = value;
            m_layoutDirty = true;
        }
    }

    public TextLayoutStyle Style
    {
        get => m_style;
        set
        {
            if (value == m_style)
                return;
            m_style = value;
            m_layoutDirty = true;
        }
    }

    /// <summary>Rewrites the vertices (colours, positions) after every layout and whenever <see cref="MarkVerticesDirty"/> is called.</summary>
    public Action<TextMesh>? MeshEffect { get; set; }

    /// <summary>Asks for the mesh effect to run again on the next draw.</summary>
    public void MarkVerticesDirty() => m_effectsDirty = true;

    /// <summary>
    /// The mesh to draw. A changed text waits while the builder's frame budget is spent (the old mesh stays up);
    /// a mesh whose atlas was reset is rebuilt at once, since its UVs point at glyphs that are gone.
    /// </summary>
    public TextMesh GetMesh(TextMeshBuilder builder)
    {
        var stale = m_layout.AtlasGeneration != builder.Atlas.Generation;
        if ((m_layoutDirty && builder.HasFrameBudget) || stale)
        {
            builder.Build(m_text, m_style, m_layout);
            m_layoutDirty = false;
            m_effectsDirty = true;
        }

        if (m_effectsDirty)
        {
            m_display.CopyFrom(m_layout);
            MeshEffect?.Invoke(m_display);
            m_effectsDirty = false;
        }

        return m_display;
    }
}
