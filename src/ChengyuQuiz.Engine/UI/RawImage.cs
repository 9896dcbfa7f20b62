using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>A whole texture (or a part of it, <see cref="uvRect"/>) drawn in the node's rectangle.</summary>
public sealed class RawImage : Graphic
{
    [Serialized]
    private Texture? m_Texture;

    /// <summary>x, y, width, height of the shown part, in texture coordinates ((0, 0) top-left, (1, 1) bottom-right).</summary>
    [Serialized]
    private Vector4 m_UVRect = new(0, 0, 1, 1);

    private readonly UiMesh m_mesh = new();
    private (Texture? Texture, Vector4 Uv) m_built;

    public Texture? texture
    {
        get => m_Texture;
        set => m_Texture = value;
    }

    public UiRect uvRect
    {
        get => new(m_UVRect.X, m_UVRect.Y, m_UVRect.Z, m_UVRect.W);
        set => m_UVRect = new Vector4(value.X, value.Y, value.Width, value.Height);
    }

    public override object? mainTexture => m_Texture;

    protected override UiMesh Mesh => m_mesh;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels, collapsing the anchors to a point.</summary>
    public void SetNativeSize()
    {
        if (m_Texture == null)
        {
            return;
        }

        Node.AnchorMax = Node.AnchorMin;
        Node.SizeDelta = new Vector2(MathF.Round(m_Texture.Width * m_UVRect.Z), MathF.Round(m_Texture.Height * m_UVRect.W));
    }

    protected override void RememberBuildInputs() => m_built = (m_Texture, m_UVRect);

    protected override bool HasBuildInputChanged() => m_built != (m_Texture, m_UVRect);

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var rect = Node.LocalRect;
        var uv = uvRect;
        mesh.AddRect(rect.X, rect.Y, rect.XMax, rect.YMax, m_Color, uv.Min, uv.Max);
    }
}
