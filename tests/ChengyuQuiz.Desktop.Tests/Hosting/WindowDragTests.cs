using System.Numerics;
using ChengyuQuiz.Desktop.Demo;
using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Desktop.Tests.Support;
using StbImageSharp;

namespace ChengyuQuiz.Desktop.Tests.Hosting;

public class WindowDragTests
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    /// <summary>
    /// The real window under Xvfb driven by X pointer events: press on the demo's drag button, move up and left in
    /// steps, and keep holding while the game takes the screenshot of its last frame. The red pill must be where the
    /// pointer went, not where it was pressed.
    /// </summary>
    [XdotoolFact]
    public void TheDraggedButtonFollowsThePointerWhileTheButtonIsHeld()
    {
        var viewport = new CanvasViewport(720, 1280);
        viewport.Resize(WindowWidth, WindowHeight);
        var start = viewport.CanvasToWindowPoint(DemoScene.ButtonStart);
        var step = new Vector2(-6, -24);
        const int steps = 10;
        var end = start + (step * steps);

        var folder = Directory.CreateTempSubdirectory("cq-drag-").FullName;
        try
        {
            var script = Path.Combine(AppContext.BaseDirectory, "Hosting", "xdotool-drag.sh");
            var (exit, stdout, stderr) = Launcher.RunScriptUnderXvfb(
                script, folder, "600", $"{start.X:0}", $"{start.Y:0}", $"{step.X:0}", $"{step.Y:0}", $"{steps}");
            var log = Path.Combine(folder, "run.log");
            var details = $"exit {exit}\n{stdout}\n{stderr}\n{(File.Exists(log) ? File.ReadAllText(log) : "no log")}";

            Assert.True(exit == 0, details);
            Assert.True(File.Exists(Path.Combine(folder, "held.txt")), "the drag was not held until the last frame\n" + details);
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(folder, "held.png")), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((WindowWidth, WindowHeight), (image.Width, image.Height));

            var atEnd = RedShare(image, end);
            var atStart = RedShare(image, start);
            Assert.True(atEnd > 0.6, $"the pill is not under the pointer at {end} while held: {atEnd:P0} red there, {atStart:P0} at the press point {start}");
            Assert.True(atStart < 0.05, $"the pill is still at the press point {start}: {atStart:P0} red there");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The share of the pill's red in a box well inside the pill (its label left out) centred on a window point.</summary>
    private static double RedShare(ImageResult image, Vector2 centre)
    {
        var red = 0;
        var all = 0;
        foreach (var dy in (ReadOnlySpan<int>)[-30, -26, 26, 30])
        {
            for (var dx = -80; dx <= 80; dx++)
            {
                var i = ((((int)centre.Y + dy) * image.Width) + (int)centre.X + dx) * 4;
                var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                if (r > 160 && g < 100 && b < 90)
                    red++;
                all++;
            }
        }

        return red / (double)all;
    }
}
