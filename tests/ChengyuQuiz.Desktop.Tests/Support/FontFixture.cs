using ChengyuQuiz.Desktop.Text;

namespace ChengyuQuiz.Desktop.Tests.Support;

/// <summary>The shipped CJK font, loaded once for all layout tests (no GPU: layout only).</summary>
public sealed class FontFixture : IDisposable
{
    public FontFixture()
    {
        Atlas = GlyphAtlas.FromFile(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "LXGWWenKai-Regular.ttf"));
        Layout = new FontStashTextLayout(Atlas, graphicsDevice: null);
    }

    public GlyphAtlas Atlas { get; }

    public FontStashTextLayout Layout { get; }

    public void Dispose() => Atlas.Dispose();
}

[CollectionDefinition(Name)]
public sealed class FontCollection : ICollectionFixture<FontFixture>
{
    public const string Name = "font";
}
