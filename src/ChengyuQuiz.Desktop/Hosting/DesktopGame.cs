using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime;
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
/// A frame is drawn only when the picture changed (see <see cref="TakeDrawNeed"/>); otherwise the last one stays
/// presented and the window rests until the next fixed step.
/// </summary>
public sealed class DesktopGame : Game
{
    public static readonly Color PaperColor = new(0xFF, 0xF6, 0xE5);
    public static readonly Color BarColor = new(0x1C, 0x15, 0x11);

    private readonly DesktopGameSettings _settings;
    private Task<IconPixels?>? _icon;
    private readonly IDesktopContent _content;
    private readonly GraphicsDeviceManager _graphicsManager;
    private readonly CanvasViewport _viewport;
    private readonly DesktopInput _input;
    private readonly FrameStatistics? _statistics;
    private Task<IAudioBackend>? _audio;
    private Task<GlyphAtlas>? _atlas;
    private readonly Task<IReadOnlyList<EncodedImage>>? _firstImages;
    private DesktopGraphics? _graphics;
    private readonly int _threadId = Environment.CurrentManagedThreadId;
    private RenderTarget2D? _screenshotTarget;
    private int _framesPresented;
    private int _framesRun;
    private bool _drawDue;
    private long _tickStart;
    private (int Width, int Height) _drawnSize;
    private bool _startUpGarbageReleased;
    private int _releasedAtTrim;

    // Frames after which start-up is over: the first screen and its first views are up.
    private const int StartUpFrames = 120;
    private bool _completeText;
    private bool _contentLoaded;
    private int _quitRequested;
    private int _framesRecorded;
    private readonly WindowPlacement? _placement;
    private WindowPlacement _windowed;

    public DesktopGame(DesktopGameSettings settings, IDesktopContent content)
    {
        _settings = settings;
        // Read beside the window's creation and decoded once the first frame is out (decoded beside the device's
        // creation, they slowed it by as much as they saved): the first screen's frame then only uploads them.
        if (settings.FirstScreenImages is { } images)
            _firstImages = Task.Run(images);
        _content = content;
        _viewport = new CanvasViewport(settings.CanvasWidth, settings.CanvasHeight);
        _input = new DesktopInput(_viewport);
        if (settings.ReportFrameStatistics)
            _statistics = new FrameStatistics(settings.Frames ?? 100_000);
        _placement = settings.PlacementFolder is { } folder ? WindowPlacement.Read(folder) : null;
        _windowed = _placement ?? new WindowPlacement(settings.WindowWidth, settings.WindowHeight, null, null, false);

        _graphicsManager = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowed.Width,
            PreferredBackBufferHeight = _windowed.Height,
            // Fullscreen is a borderless window over the desktop: no mode switch, so F11 is instant and safe.
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            SupportedOrientations = DisplayOrientation.Portrait,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // The first frame runs as soon as the device is up: a fixed step would first wait out a whole step from the
        // start of the loop. Fixed steps begin once it is presented.
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        // A recorded run writes a picture a frame, slower than the steps: no catching up, so every step is drawn and
        // recorded and game time follows the recording instead of running ahead of it.
        if (settings.RecordFramesFolder is not null)
            MaxElapsedTime = TargetElapsedTime;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = settings.Title;
    }

    /// <summary>The sound device, opened beside the first frame; asked once the content loads.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Joined once when the content loads, after the first frame; done from then on.")]
    public IAudioBackend Audio => (_audio ?? throw new InvalidOperationException("the sound device opens with the graphics device")).GetAwaiter().GetResult();

    public CanvasViewport Viewport => _viewport;

    public DesktopInput Input => _input;

    /// <summary>The frame benchmark's figures, when they were asked for.</summary>
    public FrameStatistics? Statistics => _statistics;

    public int FramesPresented => _framesPresented;

    /// <summary>Frames run (updates), drawn or not: a still screen runs frames but presents none.</summary>
    public int FramesRun => _framesRun;

    /// <summary>
    /// Lays out every text of the frames until the next one presented, past the per-frame text budget: asked for in
    /// the frame a new screen comes up in, so it appears whole instead of its texts filling in over several frames.
    /// </summary>
    public void CompleteTextUntilPresented()
    {
        _completeText = true;
        _graphics?.TextLayout.CompleteThisFrame();
    }

    /// <summary>The glyph pages and the textures uploaded now, for the memory benchmarks.</summary>
    public string DescribeDrawingMemory() => _graphics is not { } g
        ? ""
        : string.Create(CultureInfo.InvariantCulture, $"glyph pages {g.Atlas.PageCount} (atlas generation {g.Atlas.Generation}), textures uploaded {g.Textures.Count} ({g.Textures.EncodedBytes / 1048576.0:F1} MiB of atlas pages)");

    /// <summary>The OpenGL context's facts, once the device exists; null when it could not be asked.</summary>
    public GlDeviceInfo? DeviceInfo { get; private set; }

    /// <summary>The screenshot asked for on the command line could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Closes the window at the start of the next update, as its close button does; safe from any thread.</summary>
    public void RequestQuit() => Interlocked.Exchange(ref _quitRequested, 1);

    /// <summary>
    /// The frame as the scene tree stands, drawn into an offscreen target and encoded as a PNG of the window's size;
    /// null (logged) before the device exists or off the window's thread.
    /// </summary>
    public byte[]? CaptureFramePng()
    {
        if (_graphics is null || Environment.CurrentManagedThreadId != _threadId)
        {
            Log.Error("The frame can only be captured on the window's thread once it is shown");
            return null;
        }

        var pp = GraphicsDevice.PresentationParameters;
        using var png = new MemoryStream();
        RenderOffscreen(pp.BackBufferWidth, pp.BackBufferHeight).SaveAsPng(png, pp.BackBufferWidth, pp.BackBufferHeight);
        return png.ToArray();
    }

    /// <summary>Fullscreen on or off (F11), keeping the windowed size and position for the way back and the next launch.</summary>
    public void ToggleFullscreen()
    {
        if (!_graphicsManager.IsFullScreen)
            _windowed = CurrentWindowed();
        _graphicsManager.IsFullScreen = !_graphicsManager.IsFullScreen;
        if (!_graphicsManager.IsFullScreen)
        {
            _graphicsManager.PreferredBackBufferWidth = _windowed.Width;
            _graphicsManager.PreferredBackBufferHeight = _windowed.Height;
        }

        _graphicsManager.ApplyChanges();
        if (!_graphicsManager.IsFullScreen && _windowed.X is { } x && _windowed.Y is { } y)
            Window.Position = new Point(x, y);
    }

    public bool IsFullscreen => _graphicsManager.IsFullScreen;

    private WindowPlacement CurrentWindowed()
    {
        var bounds = Window.ClientBounds;
        var position = Window.Position;
        return new WindowPlacement(bounds.Width, bounds.Height, position.X, position.Y, false);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_settings.PlacementFolder is { } folder)
        {
            var windowed = _graphicsManager.IsFullScreen ? _windowed : CurrentWindowed();
            (windowed with { Fullscreen = _graphicsManager.IsFullScreen }).Clamped()?.Write(folder);
        }

        base.OnExiting(sender, args);
    }

    protected override void Initialize()
    {
        SdlWindow.SetMinimumSize(Window.Handle, WindowPlacement.MinimumWidth, WindowPlacement.MinimumHeight);
        if (_placement is { X: { } x, Y: { } y })
            Window.Position = new Point(x, y);
        Window.ClientSizeChanged += (_, _) => _viewport.Resize(Window.ClientBounds.Width, Window.ClientBounds.Height);
        SdlWindowExposure.Watch();
        Window.TextInput += _input.OnTextInput;
        Window.KeyDown += _input.OnKeyDown;
        Window.KeyUp += _input.OnKeyUp;
        _input.FullscreenToggled = ToggleFullscreen;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        StartupTrace.Mark("load-content");
        var pp = GraphicsDevice.PresentationParameters;
        _viewport.Resize(pp.BackBufferWidth, pp.BackBufferHeight);

        // The first frame, the paper alone, needs neither the font nor the sound: both open now, beside it, and are
        // joined when the content loads. Opened beside the window's and the device's creation they slowed those
        // down by about 20 ms, more than the first frame then waited for them.
        _audio = Task.Run(MonoGameAudioBackend.Create);
        _atlas = Task.Run(() =>
        {
            var atlas = GlyphAtlas.FromFile(_settings.FontPath);
            StartupTrace.Mark("font-loaded");
            PrepareFirstScreenGlyphs(atlas);
            return atlas;
        });
        DeviceInfo = GlDeviceInfo.ReadCurrent();
        if (DeviceInfo is not null)
            GraphicsInfo.Current = DeviceInfo.ToGraphicsInfo();
        SetReadTitle();
    }

    /// <summary>
    /// Starts decoding the first screen's images and hands the decodes to the texture cache, after the first frame; a
    /// list not read by then is left (its images decode as they are drawn).
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Read only once the list has completed.")]
    private void DecodeFirstScreenImages(DesktopGraphics graphics)
    {
        if (_firstImages is not { IsCompletedSuccessfully: true } listed)
        {
            if (_firstImages is { IsFaulted: true } failed)
                Log.Info("The first screen's images were not decoded ahead: " + failed.Exception?.GetBaseException().Message);
            return;
        }

        foreach (var image in listed.Result)
            graphics.Textures.AdoptAhead(image.Name, image.Bytes, GpuTextures.DecodeAhead(image.Bytes));
    }

    /// <summary>On the font's worker, once it is open: the first screen's glyphs, so its frame does not make them.</summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Glyphs not prepared are made in the frame that shows them, as without this.")]
    private void PrepareFirstScreenGlyphs(GlyphAtlas atlas)
    {
        if (_settings.FirstScreenTexts is not { } texts)
            return;
        try
        {
            atlas.Prepare(texts());
            StartupTrace.Mark("glyphs-prepared");
        }
        catch (Exception e)
        {
            Log.Info("The first screen's glyphs were not prepared ahead: " + e.Message);
        }
    }

    /// <summary>
    /// The drawing resources, once the first frame is out: the font is joined and the quad shader built in the idle
    /// time before the next frame, which loads the content.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Joined once, between the first frame and the content's load, which needs the font.")]
    private void CreateGraphics()
    {
        _graphics = new DesktopGraphics(GraphicsDevice, _viewport, _atlas!.GetAwaiter().GetResult());
        StartupTrace.Mark("font-joined");
        DecodeFirstScreenImages(_graphics);
        var pp = GraphicsDevice.PresentationParameters;
        _graphics.Batch.WarmUp(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>The title read beside start-up, before the window is shown; the application name stays if it failed.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Joined once before the window is shown; the read finished long before.")]
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A title that cannot be read leaves the application name.")]
    private void SetReadTitle()
    {
        if (_settings.TitleRead is not { } read)
            return;
        try
        {
            var title = read.GetAwaiter().GetResult();
            if (!string.IsNullOrWhiteSpace(title))
                Window.Title = title;
        }
        catch (Exception e)
        {
            Log.Error("The window title could not be read", e);
        }
    }

    protected override void UnloadContent()
    {
        _screenshotTarget?.Dispose();
        _graphics?.Dispose();
        if (_audio is not null)
            (Audio as IDisposable)?.Dispose();
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing frame is logged; the window keeps running.")]
    protected override void Update(GameTime gameTime)
    {
        if (Volatile.Read(ref _quitRequested) == 1)
        {
            Exit();
            return;
        }

        // A counted run ends with its last frame drawn: a catch-up step after it runs nothing.
        if (_settings.Frames is { } frames && _framesRun >= frames)
            return;
        if (!_drawDue)
            MarkTickStart();
        _framesRun++;
        _statistics?.BeginWork();
        _graphics?.TextLayout.BeginFrame(unlimited: !_contentLoaded || _completeText);
        try
        {
            _input.Poll(IsActive);
            // The first frame is the paper alone, presented as soon as the device is up; the content loads and runs
            // from the frame after it.
            if (_framesPresented > 0 && _graphics is { } graphics)
            {
                if (!_contentLoaded)
                {
                    _contentLoaded = true;
                    _content.Load(graphics, _input);
                }

                _content.Update((float)gameTime.ElapsedGameTime.TotalSeconds);
                if (_framesPresented == 1)
                    StartupTrace.Mark("content-updated");
            }
        }
        catch (Exception e)
        {
            Log.Error("Frame update failed", e);
        }

        if (TakeDrawNeed())
            _drawDue = true;
        PollIcon();
        _statistics?.EndWork();
        if (_framesPresented == 0)
            StartupTrace.Mark("first-update");
        base.Update(gameTime);
    }

    /// <summary>
    /// Whether this frame must be drawn: the content's picture changed, the window's was lost (resized, exposed,
    /// shown), the content is not up yet, a screen must come up whole, or it is the last frame of a counted run.
    /// </summary>
    private bool TakeDrawNeed()
    {
        var need = !_contentLoaded || _completeText;
        need |= _drawnSize != (_viewport.WindowWidth, _viewport.WindowHeight);
        need |= SdlWindowExposure.TakeExposed();
        if (_contentLoaded && _content.TakeRedrawRequest())
            need = true;
        return need || _settings.Frames is { } frames && _framesRun >= frames;
    }

    /// <summary>Skips the frame when nothing needs drawing (the last one stays presented) and rests until the next step.</summary>
    protected override bool BeginDraw()
    {
        if (!_drawDue)
        {
            _statistics?.FramePresented(drawn: false);
            ReleaseStartUpGarbage();
            ReturnFreedNativeMemory();
            RestUntilNextStep();
            return false;
        }

        if (!base.BeginDraw())
            return false;
        _drawDue = false;
        return true;
    }

    /// <summary>
    /// Start-up leaves large garbage behind (the first pages' decode buffers, the templates' and tables' text) that
    /// the collector would keep committed until a full collection, which a still screen never brings. Once, in the first frame not drawn after the content has run a while, a full
    /// collection that gives the memory back: nothing is on the move then, so its pause is seen nowhere.
    /// </summary>
    private void ReleaseStartUpGarbage()
    {
        if (_startUpGarbageReleased || !_contentLoaded || _framesRun < StartUpFrames)
            return;
        _startUpGarbageReleased = true;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        _releasedAtTrim = _graphics?.Textures.ReleasedCount ?? 0;
    }

    /// <summary>
    /// Once textures have been freed since the last time (a level's picture replaced, pages let go), the C allocator's
    /// free memory is given back to the system in a frame not drawn, where its millisecond is seen nowhere.
    /// </summary>
    private void ReturnFreedNativeMemory()
    {
        if (_graphics is not { } graphics || !_startUpGarbageReleased || graphics.Textures.ReleasedCount == _releasedAtTrim)
            return;
        _releasedAtTrim = graphics.Textures.ReleasedCount;
        NativeHeap.Trim();
    }

    /// <summary>
    /// With nothing drawn the frame's work is done long before the next fixed step, which MonoGame would wait for in
    /// 1 ms naps and a busy spin over the last 2 ms; one sleep to just past the step costs nothing instead.
    /// </summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The window's rest between frames it does not draw; no game time is read here.")]
    private void RestUntilNextStep()
    {
        if (!IsFixedTimeStep)
            return;
        var rest = TargetElapsedTime - Stopwatch.GetElapsedTime(_tickStart);
        if (rest > TimeSpan.Zero)
            Thread.Sleep((int)Math.Ceiling(rest.TotalMilliseconds));
    }

    protected override void Draw(GameTime gameTime)
    {
        _statistics?.BeginWork();
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != _viewport.WindowWidth || pp.BackBufferHeight != _viewport.WindowHeight)
            _viewport.Resize(pp.BackBufferWidth, pp.BackBufferHeight);

        if (_settings.ScreenshotPath is { } path && _framesRun >= _settings.Frames)
        {
            // The last frame may come right after a catch-up of several updates with no draw between them: its texts
            // are laid out whole rather than left to the next frame's budget, which never comes.
            _graphics?.TextLayout.CompleteThisFrame();
            CaptureScreenshot(path, pp.BackBufferWidth, pp.BackBufferHeight);
        }

        if (_settings.RecordFramesFolder is { } record && (_framesRecorded > 0 || _input.PointerPressedOnce)
            && _framesRecorded < DesktopGameSettings.MaxRecordedFrames)
        {
            _framesRecorded++;
            CaptureScreenshot(Path.Combine(record, string.Create(CultureInfo.InvariantCulture, $"frame-{_framesRecorded:00000}.png")), pp.BackBufferWidth, pp.BackBufferHeight, quiet: true);
        }

        RenderFrame();
        if (_framesPresented == 1)
            StartupTrace.Mark("draw-submitted");
        _drawnSize = (_viewport.WindowWidth, _viewport.WindowHeight);
        _statistics?.EndWork();
        if (_framesPresented == 0)
            StartupTrace.Mark("first-draw");
        base.Draw(gameTime);
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The start-up and frame benchmarks read the first frame's wall-clock time and the figures from standard output.")]
    protected override void EndDraw()
    {
        base.EndDraw();
        _framesPresented++;
        _completeText = false;
        if (_framesPresented == 1)
            IsFixedTimeStep = true;
        if (_framesPresented == 1 && _settings.ReportFirstFrame)
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame-unix-ns {(DateTime.UtcNow - DateTime.UnixEpoch).Ticks * 100}"));
        StartupTrace.FramePresented(_framesPresented, _graphics?.Batch.QuadsDrawn ?? 0);
        _statistics?.FramePresented();
        _graphics?.Atlas.EndFrame();
        if (_framesPresented == 1)
            CreateGraphics();

        // Shown as a window of the kept size first: made fullscreen before it is shown, SDL gives it a size of its own.
        if (_framesPresented == 1 && _placement?.Fullscreen == true)
            ToggleFullscreen();
        // Decoded once the first frame is out and set when ready: decoded beside the device's creation, it slowed it.
        if (_framesPresented == 1 && _settings.IconPath is { } iconPath)
            _icon = Task.Run(() => SdlWindowIcon.Decode(iconPath));
        if (_settings.Frames is { } frames && _framesRun >= frames)
        {
            if (_statistics is not null)
                Console.Out.WriteLine(_statistics.Summarize());
            Exit();
        }
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The start of the window's tick, for its rest after a frame it does not draw; no game time.")]
    private void MarkTickStart() => _tickStart = Stopwatch.GetTimestamp();

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Read only once the decode has completed.")]
    private void PollIcon()
    {
        if (_icon is not { IsCompleted: true } icon)
            return;
        _icon = null;
        if (icon.IsCompletedSuccessfully && icon.Result is { } pixels)
            SdlWindowIcon.Set(Window.Handle, pixels);
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing draw is logged; the window keeps running.")]
    private void RenderFrame()
    {
        if (_contentLoaded && _graphics is { } prepared)
        {
            try
            {
                _content.PrepareDraw(prepared);
                if (_framesPresented == 1)
                    StartupTrace.Mark("draw-prepared");
            }
            catch (Exception e)
            {
                Log.Error("Frame draw failed", e);
            }
        }

        GraphicsDevice.Clear(BarColor);

        // The paper is a clear of the canvas's pixels (the device clears within its viewport), not a quad: a frame
        // with nothing on the paper, such as the first one, then draws nothing and waits for no shader.
        var full = GraphicsDevice.Viewport;
        var canvas = _viewport.CanvasPixels;
        if (!canvas.IsEmpty)
        {
            GraphicsDevice.Viewport = new Viewport(canvas.X, canvas.Y, canvas.Width, canvas.Height);
            GraphicsDevice.Clear(PaperColor);
            GraphicsDevice.Viewport = full;
        }

        if (_graphics is not { } g)
            return;

        var batch = g.Batch;
        batch.Begin(_viewport.CanvasToWindow, _viewport.WindowWidth, _viewport.WindowHeight);
        batch.SetClip(canvas);
        try
        {
            if (_contentLoaded)
                _content.Draw(g);
        }
        catch (Exception e)
        {
            Log.Error("Frame draw failed", e);
        }

        batch.End();
    }

    private void CaptureScreenshot(string path, int width, int height, bool quiet = false)
    {
        var target = RenderOffscreen(width, height);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using var file = File.Create(path);
            target.SaveAsPng(file, width, height);
            if (!quiet)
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
        if (_screenshotTarget is null || _screenshotTarget.Width != width || _screenshotTarget.Height != height)
        {
            _screenshotTarget?.Dispose();
            _screenshotTarget = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        }

        GraphicsDevice.SetRenderTarget(_screenshotTarget);
        RenderFrame();
        GraphicsDevice.SetRenderTarget(null);
        return _screenshotTarget;
    }
}
