using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Desktop.Text;
using ChengyuQuiz.Engine.Bundles;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Templates;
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

    /// <summary>The window start's list of compiled methods, in the writable folder.</summary>
    public const string StartupProfileName = "startup.jitprofile";

    public static void Build(HostServices services)
    {
        // Nothing to draw: the host's paper is the whole first frame.
        var first = new UiNode(FirstFrameName) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var starter = first.AddComponent<StartAfterFirstFrame>();
        starter.FramesPresented = services.FramesPresented;
        starter.CompleteText = services.CompleteTextUntilPresented;

        // The start-up benchmarks time the way into the game scene too.
        services.Loop.Scenes.SceneLoaded += scene => StartupTrace.MarkNextFrame("scene-shown-" + scene.Name);
    }

    /// <summary>
    /// Started beside the window's creation: the first read of each kind of JSON the start screen parses (scene and
    /// template files and their field values, the manifest, atlas descriptions) costs tens of milliseconds of
    /// serializer set-up, which the frame that shows the start screen would otherwise wait for. The serializer's caches
    /// are shared and thread-safe. The one template it builds, the consent box, stays detached and is dropped once its
    /// shown texts and the atlas pages its sprites are on are listed for the window to prepare ahead (see
    /// <see cref="FirstScreenTexts"/>): no scene, loop or live component of the game is touched, and the start scene's
    /// load waits for it to end.
    /// </summary>
    public static Task WarmUpInBackground() => _warmUp = Task.Run(WarmUp);

    private static Task? _warmUp;
    private static IReadOnlyList<TextSample> _firstScreenTexts = [];
    private static IReadOnlyList<EncodedImage> _firstScreenImages = [];

    /// <summary>
    /// The texts the consent box shows (its template's, and this run's line), for the host to prepare their glyphs
    /// while the window is made; empty when the warm-up did not read the box. Waits for the warm-up, which reads it.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Asked on the font's worker, which may wait for the warm-up; the window's thread never waits here.")]
    public static IReadOnlyList<TextSample> FirstScreenTexts()
    {
        _warmUp?.Wait();
        return _firstScreenTexts;
    }

    /// <summary>The shipped atlas pages the consent box's sprites are on, for the host to decode while the window is made. Waits for the warm-up.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Asked on a worker, which may wait for the warm-up; the window's thread never waits here.")]
    public static IReadOnlyList<EncodedImage> FirstScreenImages()
    {
        _warmUp?.Wait();
        return _firstScreenImages;
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failed warm-up only loses its head start; the reads it stands for report their own errors.")]
    private static void WarmUp()
    {
        try
        {
            TemplateJson.ReadDesc("""{"name": "Warm", "anchorMin": [0, 0], "scale": [1, 1, 1], "children": [{"components": [{"type": "Image", "fields": {"m_Color": [1, 1, 1, 1]}}]}]}""");
            AtlasDescription.Read("""{"tag": "warm", "pixelsPerUnit": 1, "pages": [{"entry": "warm.0.png", "width": 1, "height": 1}], "sprites": [{"name": "s", "page": 0, "x": 0, "y": 0, "width": 1, "height": 1, "border": [0, 0, 0, 0]}]}"""u8);
            AssetBundleManifest.Read("""{"bundles": {"a.asset": []}}"""u8);
            TemplateJson.PrepareFieldTypes(ComponentRegistry.ConcreteComponentTypes(typeof(Component).Assembly)
                .Concat(ComponentRegistry.ConcreteComponentTypes(typeof(UResources).Assembly)));
            WarmUpFirstTemplate();
        }
        catch (Exception e)
        {
            Log.Info("The start-up warm-up failed: " + e.Message);
        }
    }

    /// <summary>
    /// The first build and copy of a template pays for its component types' first use (type loading, constructors,
    /// field setters: about 8 ms for the consent box, 0.1 ms for the next box). A detached build and copy of the shipped
    /// consent box, thrown away, pays it here; the box the start scene makes is read and built again as before.
    /// </summary>
    private static void WarmUpFirstTemplate()
    {
        if (FirstScreenListing.ReadShipped(Client.kFirstPopViewPath, BundleEntries.TemplateSuffix) is not { } template)
        {
            return;
        }

        ComponentRegistry.RegisterAll(typeof(Component).Assembly);
        ComponentRegistry.RegisterAll(typeof(UResources).Assembly);
        var box = UiTemplate.FromNode(UiTemplate.FromJson(Encoding.UTF8.GetString(template)).Root).Root;
        _firstScreenImages = FirstScreenListing.AtlasPagesOf(box);
        _firstScreenTexts = FirstScreenListing.ShownTexts(box);
    }

    /// <summary>Registers the shipped scenes and loads the start scene.</summary>
    public static void LoadStartScene()
    {
        StartupTrace.Mark("start-scene-loading");

        // The warm-up's detached nodes and the scene's live ones never share a frame; it is done long before this.
        _warmUp?.Wait();
        var scenes = Engine.Loop.EngineLoop.Current?.Scenes ?? throw new InvalidOperationException("no engine loop to load the game into");
        var names = UResources.RegisterBuiltInScenes(scenes);
        if (!names.Contains(Config.kStartSceneName))
        {
            throw new InvalidOperationException("the shipped assets have no scene " + Config.kStartSceneName + " (" + GameServices.ShippedAssetsFolder + ")");
        }

        scenes.LoadScene(Config.kStartSceneName);
        StartupTrace.Mark("start-scene-loaded");
    }

    /// <summary>Acts in the first frame after one has been presented (without a screen: after one has run).</summary>
    private sealed class StartAfterFirstFrame : Component
    {
        public Func<int>? FramesPresented;
        public Action? CompleteText;
        private bool _firstFrameRun;

        protected override void Tick()
        {
            var shown = FramesPresented?.Invoke() > 0 || (FramesPresented == null && _firstFrameRun);
            _firstFrameRun = true;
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
