using System.Globalization;
using ChengyuQuiz.Desktop.Audio;
using ChengyuQuiz.Desktop.Input;
using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Desktop.Text;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Platform;
using ChengyuQuiz.Engine.Platform.Audio;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// The desktop window: a portrait, resizable window at 60 frames a second with vsync, the design canvas
/// letterboxed inside it on paper, mouse and touch mapped to canvas points, keyboard text forwarded, and
/// the options for automated runs (quit after N frames, screenshot of the last one).
/// </summary>
public sealed class DesktopGame : Game
{
    public static readonly Color PaperColor = new(0xFF, 0xF6, 0xE5);
    public static readonly Color BarColor = new(0x1C, 0x15, 0x11);

    private readonly DesktopGameSettings m_settings;
    private readonly IDesktopContent m_content;
    private readonly GraphicsDeviceManager m_graphicsManager;
    private readonly CanvasViewport m_viewport;
    private readonly DesktopInput m_input;
    private readonly FrameStatistics? m_statistics;
    private readonly Task<IAudioBackend> m_audio;
    private readonly Task<GlyphAtlas> m_atlas;
    private DesktopGraphics? m_graphics;
    private readonly int m_threadId = Environment.CurrentManagedThreadId;
    private RenderTarget2D? m_screenshotTarget;
    private int m_framesPresented;
    private int m_quitRequested;

    public DesktopGame(DesktopGameSettings settings, IDesktopContent content)
    {
        m_settings = settings;
        m_content = content;
        m_viewport = new CanvasViewport(settings.CanvasWidth, settings.CanvasHeight);
        m_input = new DesktopInput(m_viewport);
        if (settings.ReportFrameStatistics)
            m_statistics = new FrameStatistics(settings.Frames ?? 100_000);

        // Sound device and font start at once, beside the window's creation, which is the longest wait of
        // start-up. Sound is thus up before the first frame: MonoGame would otherwise meet a missing device
        // only at the first sound.
        m_audio = Task.Run(MonoGameAudioBackend.Create);
        m_atlas = Task.Run(() => GlyphAtlas.FromFile(settings.FontPath));

        m_graphicsManager = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.WindowWidth,
            PreferredBackBufferHeight = settings.WindowHeight,
            SynchronizeWithVerticalRetrace = true,
            SupportedOrientations = DisplayOrientation.Portrait,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = settings.Title;
    }

    public IAudioBackend Audio => m_audio.GetAwaiter().GetResult();

    public CanvasViewport Viewport => m_viewport;

    public DesktopInput Input => m_input;

    /// <summary>The frame benchmark's figures, when they were asked for.</summary>
    public FrameStatistics? Statistics => m_statistics;

    public int FramesPresented => m_framesPresented;

    /// <summary>The OpenGL context's facts, once the device exists; null when it could not be asked.</summary>
    public GlDeviceInfo? DeviceInfo { get; private set; }

    /// <summary>The screenshot asked for on the command line could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Closes the window at the start of the next update, as its close button does; safe from any thread.</summary>
    public void RequestQuit() => Interlocked.Exchange(ref m_quitRequested, 1);

    /// <summary>
    /// The frame as the scene tree stands, drawn into an offscreen target and encoded as a PNG of the window's size;
    /// null (logged) before the device exists or off the window's thread.
    /// </summary>
    public byte[]? CaptureFramePng()
    {
        if (m_graphics is null || Environment.CurrentManagedThreadId != m_threadId)
        {
            Log.Error("The frame can only be captured on the window's thread once it is shown");
            return null;
        }

        var pp = GraphicsDevice.PresentationParameters;
        using var png = new MemoryStream();
        RenderOffscreen(pp.BackBufferWidth, pp.BackBufferHeight).SaveAsPng(png, pp.BackBufferWidth, pp.BackBufferHeight);
        return png.ToArray();
    }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += (_, _) => m_viewport.Resize(Window.ClientBounds.Width, Window.ClientBounds.Height);
        Window.TextInput += m_input.OnTextInput;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        var pp = GraphicsDevice.PresentationParameters;
        m_viewport.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
        // Joined once, here: both have usually finished while the window was being made.
        _ = Audio;
        DeviceInfo = GlDeviceInfo.ReadCurrent();
        if (DeviceInfo is not null)
            GraphicsInfo.Current = DeviceInfo.ToGraphicsInfo();
        m_graphics = new DesktopGraphics(GraphicsDevice, m_viewport, m_atlas.GetAwaiter().GetResult());
        m_content.Load(m_graphics, m_input);
    }

    protected override void UnloadContent()
    {
        m_screenshotTarget?.Dispose();
        m_graphics?.Dispose();
        (Audio as IDisposable)?.Dispose();
    }

    protected override void Update(GameTime gameTime)
    {
        if (Volatile.Read(ref m_quitRequested) == 1)
        {
            Exit();
            return;
        }

        m_statistics?.BeginWork();
        m_graphics?.TextLayout.BeginFrame(unlimited: m_framesPresented == 0);
        try
        {
            m_input.Poll(IsActive);
            m_content.Update((float)gameTime.ElapsedGameTime.TotalSeconds);
        }
        catch (Exception e)
        {
            Log.Error("Frame update failed", e);
        }

        m_statistics?.EndWork();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        m_statistics?.BeginWork();
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != m_viewport.WindowWidth || pp.BackBufferHeight != m_viewport.WindowHeight)
            m_viewport.Resize(pp.BackBufferWidth, pp.BackBufferHeight);

        if (m_settings.ScreenshotPath is { } path && m_framesPresented + 1 == m_settings.Frames)
            CaptureScreenshot(path, pp.BackBufferWidth, pp.BackBufferHeight);

        RenderFrame();
        m_statistics?.EndWork();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        m_framesPresented++;
        if (m_framesPresented == 1 && m_settings.ReportFirstFrame)
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame-unix-ns {(DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100}"));
        m_statistics?.FramePresented();
        m_graphics?.Atlas.EndFrame();
        if (m_settings.Frames is { } frames && m_framesPresented >= frames)
        {
            if (m_statistics is not null)
                Console.Out.WriteLine(m_statistics.Summarize());
            Exit();
        }
    }

    private void RenderFrame()
    {
        if (m_graphics is not { } g)
            return;
        GraphicsDevice.Clear(BarColor);
        var batch = g.Batch;
        batch.Begin(m_viewport.CanvasToWindow, m_viewport.WindowWidth, m_viewport.WindowHeight);
        batch.SetClip(m_viewport.CanvasPixels);
        var halfW = m_viewport.CanvasWidth / 2f;
        var halfH = m_viewport.CanvasHeight / 2f;
        batch.FillRect(new NVector2(-halfW, -halfH), new NVector2(halfW, halfH), PaperColor);
        try
        {
            m_content.Draw(g);
        }
        catch (Exception e)
        {
            Log.Error("Frame draw failed", e);
        }

        batch.End();
    }

    private void CaptureScreenshot(string path, int width, int height)
    {
        var target = RenderOffscreen(width, height);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using var file = File.Create(path);
            target.SaveAsPng(file, width, height);
            Log.Info($"Screenshot written to {path} ({width} x {height})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotFailed = true;
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>Draws the frame into the offscreen target (the frame is opaque: it starts from the opaque bars).</summary>
    private RenderTarget2D RenderOffscreen(int width, int height)
    {
        if (m_screenshotTarget is null || m_screenshotTarget.Width != width || m_screenshotTarget.Height != height)
        {
            m_screenshotTarget?.Dispose();
            m_screenshotTarget = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        }

        GraphicsDevice.SetRenderTarget(m_screenshotTarget);
        RenderFrame();
        GraphicsDevice.SetRenderTarget(null);
        return m_screenshotTarget;
    }
}
