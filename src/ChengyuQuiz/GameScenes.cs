using System.Numerics;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;
using ChengyuQuiz.Game;

namespace ChengyuQuiz;

/// <summary>
/// The game itself. The first frame shows only the paper the start scene is drawn on; the shipped scenes are read
/// and the start scene, whose root component starts the run, is loaded in the frame after it, so the window shows
/// something as early as a bare window does and the consent box or the loading screen follows a frame later.
/// </summary>
internal static class GameScenes
{
    public const string FirstFrameName = "FirstFrame";

    public static void Build(HostServices services)
    {
        var paper = new UiNode(FirstFrameName) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        paper.AddComponent<Image>().Color = new Color32(0xFF, 0xF6, 0xE5, 0xFF);
        var starter = paper.AddComponent<StartAfterFirstFrame>();
        starter.FramesPresented = services.FramesPresented;
        starter.CompleteText = services.CompleteTextUntilPresented;
    }

    /// <summary>Registers the shipped scenes and loads the start scene.</summary>
    public static void LoadStartScene()
    {
        var scenes = Engine.Loop.EngineLoop.Current?.Scenes ?? throw new InvalidOperationException("no engine loop to load the game into");
        var names = UResources.RegisterBuiltInScenes(scenes);
        if (!names.Contains(Config.kStartSceneName))
        {
            throw new InvalidOperationException("the shipped assets have no scene " + Config.kStartSceneName + " (" + GameServices.ShippedAssetsFolder + ")");
        }

        scenes.LoadScene(Config.kStartSceneName);
    }

    /// <summary>Acts in the first frame after one has been presented (without a screen: after one has run).</summary>
    private sealed class StartAfterFirstFrame : Component
    {
        public Func<int>? FramesPresented;
        public Action? CompleteText;
        private bool m_firstFrameRun;

        protected override void Tick()
        {
            var shown = FramesPresented?.Invoke() > 0 || (FramesPresented == null && m_firstFrameRun);
            m_firstFrameRun = true;
            if (!shown)
            {
                return;
            }

            Enabled = false;
            LoadStartScene();

            // The consent box or the loading screen comes up in this frame: drawn whole, not text by text.
            CompleteText?.Invoke();
        }
    }
}
