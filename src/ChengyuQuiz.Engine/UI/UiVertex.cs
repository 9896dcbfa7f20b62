namespace ChengyuQuiz.Engine.UI;

/// <summary>One vertex of a graphic's mesh, in the node's local space (pivot at the origin, y up).</summary>
/// <remarks><see cref="Uv0"/> is a texture coordinate with (0, 0) at the texture's top-left corner.</remarks>
public struct UiVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public UiVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this.Position = position;
        this.Color = color;
        this.Uv0 = uv0;
    }

    public override readonly string ToString() => $"{Position} {Color} {Uv0}";
}
