using ChengyuQuiz.Desktop.Tests.Support;
using ChengyuQuiz.Desktop.Text;
using Microsoft.Xna.Framework;

namespace ChengyuQuiz.Desktop.Tests.Text;

[Collection(FontCollection.Name)]
public class TextDrawableTests(FontFixture font)
{
    [Fact]
    public void MeshEffectRewritesACopyAndRunsAgainOnlyWhenAsked()
    {
        var runs = 0;
        var drawable = new TextDrawable("成语", new TextLayoutStyle(32, Color.Black))
        {
            MeshEffect = mesh =>
            {
                runs++;
                var v = mesh.Vertices;
                for (var i = 0; i < v.Length; i++)
                {
                    v[i].Position.X += 10f;
                    v[i].Color = Color.Red;
                }
            },
        };

        var first = drawable.GetMesh(font.Builder);
        var x = first.Vertices[0].Position.X;
        drawable.GetMesh(font.Builder);
        Assert.Equal(1, runs);

        drawable.MarkVerticesDirty();
        var again = drawable.GetMesh(font.Builder);

        // The effect starts from the laid-out mesh each time, so its offsets do not pile up.
        Assert.Equal(2, runs);
        Assert.Equal(x, again.Vertices[0].Position.X);
        Assert.Equal(Color.Red, again.Vertices[0].Color);
    }

    [Fact]
    public void ChangedTextOrStyleRebuildsTheLayout()
    {
        var drawable = new TextDrawable("一", new TextLayoutStyle(32, Color.Black));
        Assert.Equal(1, drawable.GetMesh(font.Builder).QuadCount);

        drawable.Text = "一二三";
        Assert.Equal(3, drawable.GetMesh(font.Builder).QuadCount);

        var narrow = drawable.GetMesh(font.Builder).Width;
        drawable.Style = drawable.Style with { FontSize = 64 };
        Assert.True(drawable.GetMesh(font.Builder).Width > narrow * 1.8f);
    }

    [Fact]
    public void AtlasResetMakesMeshesRebuild()
    {
        var builds = 0;
        var drawable = new TextDrawable("字", new TextLayoutStyle(32, Color.Black)) { MeshEffect = _ => builds++ };
        drawable.GetMesh(font.Builder);

        font.Atlas.Reset();
        var mesh = drawable.GetMesh(font.Builder);

        Assert.Equal(2, builds);
        Assert.Equal(font.Atlas.Generation, mesh.AtlasGeneration);
    }

    [Fact]
    public void ChangedTextWaitsWhileTheFrameBudgetIsSpentAndKeepsItsOldMesh()
    {
        var builder = new TextMeshBuilder(font.Atlas, graphicsDevice: null) { FrameBudgetMilliseconds = 0 };
        var drawable = new TextDrawable("旧", new TextLayoutStyle(32, Color.Black));
        builder.BeginFrame(unlimited: true);
        Assert.Equal(1, drawable.GetMesh(builder).QuadCount);

        builder.BeginFrame();
        drawable.Text = "新的一行";
        Assert.Equal(1, drawable.GetMesh(builder).QuadCount);

        builder.BeginFrame(unlimited: true);
        Assert.Equal(4, drawable.GetMesh(builder).QuadCount);
    }
}
