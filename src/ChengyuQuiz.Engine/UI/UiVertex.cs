namespace ChengyuQuiz.Engine.UI;

/// <summary>One vertex of a graphic's mesh, in the node's local space (pivot at the origin, y up).</summary>
/// <remarks><see cref="uv0"/> is a texture coordinate with (0, 0) at the texture's top-left corner.</remarks>
public struct UiVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public UiVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }

    public override readonly string ToString() => $"{position} {color} {uv0}";
}
