/*
 * Recolours a text mesh in two passes: the first finds the vertical extent of its vertices, the
 * second blends each vertex between two colours by its height.
 */
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>A mesh effect: shades a text's glyphs from one colour at the top to another at the bottom.</summary>
public sealed class VerticalGradient : Component, IMeshEffect
{
    public Color32 Top = new(0xC8, 0x37, 0x2D, 0xFF);

    public Color32 Bottom = new(0xE8, 0xB0, 0x4B, 0xFF);

    public void ModifyMesh(TextMesh mesh)
    {
        if (!IsActiveAndEnabled || mesh.CurrentVertCount == 0)
            return;
        var vertices = mesh.Vertices;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in vertices)
        {
            min = MathF.Min(min, v.Position.Y);
            max = MathF.Max(max, v.Position.Y);
        }

        var vertex = default(UiVertex);
        for (var i = 0; i < mesh.CurrentVertCount; i++)
        {
            mesh.PopulateUIVertex(ref vertex, i);
            // Larger Y is the top: with an extent of 0 to 40, Y 30 gives 0.25; zero height gives
            // Top instead of dividing by zero.
            var t = max > min ? (max - vertex.Position.Y) / (max - min) : 0f;
            var shade = Color32.Lerp(Top, Bottom, t);
            // The vertex's existing alpha scales the shade, so faded text stays faded.
            vertex.Color = shade.WithAlphaScaled(vertex.Color.A / 255f);
            mesh.SetUIVertex(vertex, i);
        }
    }
}
