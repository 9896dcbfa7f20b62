using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// A string drawn in the node's rectangle. Its mesh has one quad per character, spaces and line feeds included;
/// after each layout every <see cref="IMeshEffect"/> on the node rewrites it.
/// </summary>
public class Text : Graphic
{
    [Serialized]
    protected string m_Text = string.Empty;

    [Serialized]
    protected string m_Font = string.Empty;

    [Serialized]
    protected int m_FontSize = 14;

    [Serialized]
    protected TextAnchor m_Alignment = TextAnchor.UpperLeft;

    [Serialized]
    protected float m_LineSpacing = 1f;

    [Serialized]
    protected HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;

    private readonly TextMesh m_mesh = new();
    private TextLayoutSettings m_built;

    public string text
    {
        get => m_Text;
        set => m_Text = value ?? string.Empty;
    }

    /// <summary>Name of the font the host draws with; empty for its default.</summary>
    public string font
    {
        get => m_Font;
        set => m_Font = value ?? string.Empty;
    }

    public int fontSize
    {
        get => m_FontSize;
        set => m_FontSize = Math.Max(0, value);
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => m_Alignment = value;
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set => m_LineSpacing = value;
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => m_HorizontalOverflow = value;
    }

    /// <summary>The laid-out mesh (rebuilt first if anything changed).</summary>
    public TextMesh mesh
    {
        get
        {
            GetMesh();
            return m_mesh;
        }
    }

    public float preferredWidth => mesh.PreferredSize.X;

    public float preferredHeight => mesh.PreferredSize.Y;

    protected override UiMesh Mesh => m_mesh;

    protected override void RememberBuildInputs() => m_built = CurrentSettings();

    protected override bool HasBuildInputChanged()
    {
        var now = CurrentSettings();
        return now.Text != m_built.Text
            || now.Font != m_built.Font
            || now.FontSize != m_built.FontSize
            || now.Alignment != m_built.Alignment
            || now.LineSpacing != m_built.LineSpacing
            || now.HorizontalOverflow != m_built.HorizontalOverflow;
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var textMesh = (TextMesh)mesh;
        UiContext.Of(Node).TextLayout.Layout(CurrentSettings(), textMesh);
        var components = Node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshEffect effect && !components[i].IsDestroyed)
            {
                try
                {
                    effect.ModifyMesh(textMesh);
                }
                catch (Exception exception)
                {
                    Log.Error($"{components[i].GetType().Name}.ModifyMesh failed on '{Node.Name}'", exception);
                }
            }
        }
    }

    protected override void OnEnabled() => SetVerticesDirty();

    private TextLayoutSettings CurrentSettings() =>
        new(m_Text ?? string.Empty, m_Font ?? string.Empty, m_FontSize, m_Color, m_Alignment, m_LineSpacing, m_HorizontalOverflow, Node.LocalRect);
}
