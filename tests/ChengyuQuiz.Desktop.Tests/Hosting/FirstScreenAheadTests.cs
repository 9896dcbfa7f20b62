using ChengyuQuiz.Desktop.Tests.Support;
using ChengyuQuiz.Game;

namespace ChengyuQuiz.Desktop.Tests.Hosting;

/// <summary>What the launcher's start-up warm-up hands the window to prepare ahead: the shipped consent box's texts and pages.</summary>
public class FirstScreenAheadTests
{
    [Fact]
    public async Task TheConsentBoxsShownTextsAndTheAtlasPagesOfItsSpritesAreListed()
    {
        // This project ships no assets of its own: the launcher's build has them.
        using var run = GameRun.Begin();
        GameServices.ShippedAssetsFolder = Path.Combine(Path.GetDirectoryName(Launcher.LauncherPath)!, "assets");
        await GameScenes.WarmUpInBackground();

        var texts = GameScenes.FirstScreenTexts();
        Assert.Contains(new Desktop.Text.TextSample("同意", 36), texts);
        Assert.Contains(texts, t => t.Text.StartsWith("欢迎来到《看图猜成语》", StringComparison.Ordinal) && t.FontSize == 28);
        Assert.Contains(texts, t => t.Text == FirstPopView.kStandaloneRun);
        // The agreements behind their links are hidden until asked for: their long texts are not the first screen's.
        Assert.DoesNotContain(texts, t => t.Text.StartsWith("欢迎游玩", StringComparison.Ordinal));

        var images = GameScenes.FirstScreenImages();
        Assert.Equal(["ui.atlas.2.png", "ui.atlas.3.png"], images.Select(i => i.Name));
        Assert.All(images, i => Assert.True(i.Bytes.Span.StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G']), i.Name));
    }
}
