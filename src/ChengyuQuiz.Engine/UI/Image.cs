using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.fillAmount"/> of the rectangle, from <see cref="Image.fillOrigin"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A sprite (or plain colour when there is none) drawn in the node's rectangle. A template may name the sprite by
/// reference ("atlas tag|sprite name"); it is looked up through the loop's atlas registry when the image comes alive.
/// </summary>
public sealed class Image : Graphic
{
    [Serialized]
    private Sprite? m_Sprite;

    [Serialized]
    private string m_SpriteRef = string.Empty;

    [Serialized]
    private ImageType m_Type;

    [Serialized]
    private FillMethod m_FillMethod;

    /// <summary>0: from the left (horizontal) or bottom (vertical); 1: from the right or top.</summary>
    [Serialized]
    private int m_FillOrigin;

    [Serialized]
    private float m_FillAmount = 1f;

    private readonly UiMesh m_mesh = new();
    private (Sprite? Sprite, ImageType Type, FillMethod Method, int Origin, float Amount) m_built;

    public Sprite? sprite
    {
        get => m_Sprite;
        set => m_Sprite = value;
    }

    /// <summary>"atlas tag|sprite name", resolved when the image comes alive without a sprite.</summary>
    public string spriteReference
    {
        get => m_SpriteRef;
        set => m_SpriteRef = value ?? string.Empty;
    }

    public ImageType type
    {
        get => m_Type;
        set => m_Type = value;
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set => m_FillMethod = value;
    }

    public int fillOrigin
    {
        get => m_FillOrigin;
        set => m_FillOrigin = value;
    }

    public float fillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public override object? mainTexture => m_Sprite?.Texture;

    protected override UiMesh Mesh => m_mesh;

    /// <summary>Sizes the rectangle to the sprite's pixels at its pixels per unit, collapsing the anchors to a point.</summary>
    public void SetNativeSize()
    {
        if (m_Sprite == null)
        {
            return;
        }

        Node.AnchorMax = Node.AnchorMin;
        Node.SizeDelta = new Vector2(m_Sprite.Width, m_Sprite.Height) / m_Sprite.PixelsPerUnit;
    }

    protected override void OnEnabled()
    {
        if (m_Sprite != null || string.IsNullOrEmpty(m_SpriteRef))
        {
            return;
        }

        var reference = m_SpriteRef;
        UiContext.Of(Node).Atlases.RequestSprite(reference, found =>
        {
            // A sprite set in the meantime, or another reference, wins over a late answer.
            if (!IsDestroyed && m_Sprite == null && m_SpriteRef == reference)
            {
                m_Sprite = found;
            }
        });
    }

    protected override void RememberBuildInputs() => m_built = (m_Sprite, m_Type, m_FillMethod, m_FillOrigin, m_FillAmount);

    protected override bool HasBuildInputChanged() => m_built != (m_Sprite, m_Type, m_FillMethod, m_FillOrigin, m_FillAmount);

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var rect = Node.LocalRect;
        var uv = ImageGeometry.OuterUv(m_Sprite);
        switch (m_Type)
        {
            case ImageType.Sliced when m_Sprite is { HasBorder: true }:
                ImageGeometry.AddSliced(mesh, rect, m_Sprite, m_Color);
                break;
            case ImageType.Filled:
                ImageGeometry.AddFilled(mesh, rect, uv, m_Color, m_FillMethod, m_FillOrigin, m_FillAmount);
                break;
            default:
                mesh.AddRect(rect.X, rect.Y, rect.XMax, rect.YMax, m_Color, uv.Min, uv.Max);
                break;
        }
    }
}
