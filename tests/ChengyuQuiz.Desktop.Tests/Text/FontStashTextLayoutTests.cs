using ChengyuQuiz.Desktop.Tests.Support;
using ChengyuQuiz.Desktop.Text;
using Microsoft.Xna.Framework;

namespace ChengyuQuiz.Desktop.Tests.Text;

[Collection(FontCollection.Name)]
public class TextMeshBuilderTests(FontFixture font)
{
    private static readonly TextLayoutStyle Body = new(32, Color.Black);

    private TextMesh Build(string text, TextLayoutStyle? style = null)
    {
        var mesh = new TextMesh();
        font.Builder.Build(text, style ?? Body, mesh);
        return mesh;
    }

    [Theory]
    [InlineData("成语", 2)]
    [InlineData("a b", 3)]
    [InlineData("画龙 点睛\nDraw the dragon", 21)]
    [InlineData("\n\n", 2)]
    [InlineData(" ", 1)]
    [InlineData("a😀b", 4)] // the emoji's two UTF-16 halves are two characters
    [InlineData("x\r\ny\t.", 6)]
    public void OneQuadOfFourVerticesPerCharacterSpacesAndLineFeedsIncluded(string text, int characters)
    {
        var mesh = Build(text);

        Assert.Equal(text.Length, characters);
        Assert.Equal(characters, mesh.QuadCount);
        Assert.Equal(characters * 4, mesh.Vertices.Length);
    }

    [Fact]
    public void EmptyTextHasNoQuads()
    {
        Assert.Equal(0, Build("").QuadCount);
    }

    [Fact]
    public void SpacesAndLineFeedsAreZeroSizeAndGlyphsAreNot()
    {
        var mesh = Build("成 语\nab");

        Assert.True(Area(mesh, 0) > 100f);
        Assert.Equal(0f, Area(mesh, 1));
        Assert.True(Area(mesh, 2) > 100f);
        Assert.Equal(0f, Area(mesh, 3));
        Assert.True(Area(mesh, 4) > 10f);
    }

    [Fact]
    public void QuadsRunTopLeftTopRightBottomRightBottomLeftWithYUp()
    {
        var v = Build("成").Vertices;

        Assert.True(v[1].Position.X > v[0].Position.X);
        Assert.Equal(v[0].Position.Y, v[1].Position.Y);
        Assert.True(v[2].Position.Y < v[1].Position.Y);
        Assert.Equal(v[0].Position.X, v[3].Position.X);
    }

    [Fact]
    public void LaterLinesAreLowerAndLineSpacingWidensTheGap()
    {
        var single = Build("字\n字");
        var wide = Build("字\n字", Body with { LineSpacing = 2f });

        var gap = Top(single, 0) - Top(single, 2);
        var wideGap = Top(wide, 0) - Top(wide, 2);
        Assert.True(gap > 20f, $"gap {gap}");
        Assert.Equal(gap * 2f, wideGap, 1.5f);
        Assert.Equal(2, single.LineCount);
        Assert.Equal(single.Height * 1.5f, wide.Height, 1f);
    }

    [Theory]
    [InlineData(TextHorizontalAlignment.Left)]
    [InlineData(TextHorizontalAlignment.Center)]
    [InlineData(TextHorizontalAlignment.Right)]
    public void EachLineIsAlignedInTheBox(TextHorizontalAlignment alignment)
    {
        var style = Body with { Horizontal = alignment, BoxWidth = 400 };
        var mesh = Build("一二三四五六\n七", style);

        var longLeft = mesh.Vertices[0].Position.X;
        var shortLeft = mesh.Vertices[7 * 4].Position.X;
        var shortRight = mesh.Vertices[(7 * 4) + 1].Position.X;
        switch (alignment)
        {
            case TextHorizontalAlignment.Left:
                Assert.Equal(-200f, longLeft, 4f);
                Assert.Equal(longLeft, shortLeft, 1f);
                break;
            case TextHorizontalAlignment.Center:
                Assert.Equal(0f, (shortLeft + shortRight) / 2f, 3f);
                Assert.Equal(-mesh.Width / 2f, longLeft, 4f);
                break;
            case TextHorizontalAlignment.Right:
                Assert.Equal(200f, shortRight, 4f);
                break;
        }
    }

    [Theory]
    [InlineData(TextVerticalAlignment.Top, 100f)]
    [InlineData(TextVerticalAlignment.Bottom, -100f)]
    public void VerticalAlignmentPlacesTheBlockAtTheBoxEdge(TextVerticalAlignment alignment, float edge)
    {
        var mesh = Build("中文\nLatin", Body with { Vertical = alignment, BoxHeight = 200 });

        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var v in mesh.Vertices)
        {
            top = MathF.Max(top, v.Position.Y);
            bottom = MathF.Min(bottom, v.Position.Y);
        }

        if (alignment == TextVerticalAlignment.Top)
            Assert.InRange(top, edge - 12f, edge);
        else
            Assert.InRange(bottom, edge, edge + 14f);
    }

    [Fact]
    public void MiddleAlignmentCentresTheBlockOnTheOrigin()
    {
        var mesh = Build("中", Body);

        var v = mesh.Vertices;
        var middle = (v[0].Position.Y + v[3].Position.Y) / 2f;
        var centre = (v[0].Position.X + v[1].Position.X) / 2f;
        Assert.InRange(middle, -6f, 6f);
        Assert.InRange(centre, -3f, 3f);
    }

    [Fact]
    public void VerticesCarryTheStyleColourPremultiplied()
    {
        var mesh = Build("字", Body with { Color = new Color(200, 100, 50, 128) });

        var c = mesh.Vertices[0].Color;
        Assert.Equal(128, c.A);
        Assert.Equal(100, c.R);
        Assert.Equal(50, c.G);
    }

    [Fact]
    public void RebuildingReusesTheMeshForShorterAndLongerTexts()
    {
        var mesh = new TextMesh();
        font.Builder.Build(new string('字', 300), Body, mesh);
        font.Builder.Build("短", Body, mesh);

        Assert.Equal(1, mesh.QuadCount);
        Assert.Equal(1, mesh.LineCount);
    }

    private static float Area(TextMesh mesh, int quad)
    {
        var v = mesh.Vertices;
        return (v[(quad * 4) + 1].Position.X - v[quad * 4].Position.X) * (v[quad * 4].Position.Y - v[(quad * 4) + 3].Position.Y);
    }

    private static float Top(TextMesh mesh, int quad) => mesh.Vertices[quad * 4].Position.Y;
}
