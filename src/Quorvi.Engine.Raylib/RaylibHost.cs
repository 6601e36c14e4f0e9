using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Quorvi.Engine.Hosting;
using Quorvi.Imaging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvi.Engine.Raylib;

/// <summary>Raised when the window cannot be opened.</summary>
public sealed class HostStartException(string message) : Exception(message);

/// <summary>
/// The real window: owns the Raylib window, executes the engine's frames, and answers for text
/// measuring (the same font that draws), sound, clipboard and screen read-back.
/// Every frame is drawn into an offscreen render texture the size of the window and then
/// copied to the window, so the last frame can always be read back or saved.
/// Raylib allows one window per process, so there is at most one host at a time; every call
/// must come from the thread that created it.
/// </summary>
public sealed unsafe partial class RaylibHost : IRenderTarget, ITextMetrics, IAudioOutput, IClipboard, IDisposable
{
    private static int openHosts;

    private readonly FontCache fonts;
    private readonly TextureCache textures;
    private readonly FrameRenderer renderer;
    private readonly RaylibAudio audio;
    private readonly InputReader inputReader = new();
    private RenderTexture2D target;
    private long framesRendered;
    private long pixelsFrame = -1;
    private byte[]? pixels;
    private int targetFps = 60;
    private bool disposed;
    private int closeSignalled;
    private readonly PosixSignalRegistration[] signalHandlers;

    public RaylibHost(RaylibHostOptions? options = null)
    {
        options ??= new RaylibHostOptions();
        if (options.Width < 1 || options.Height < 1) throw new ArgumentOutOfRangeException(nameof(options), "The window size must be positive.");
        var early = options.Window;
        if (early == null && !TryReserveWindow()) throw new InvalidOperationException("A window is already open in this process.");
        nint probe = 0;
        var ownsWindow = early == null;
        try
        {
            // Before the window is seen, so a missing font is reported without a flash of a window.
            var (fontPath, fontData, fontInfo) = options.FontSearch?.GetAwaiter().GetResult() ?? FontLocator.Find(options.FontPath);
            if (early != null)
            {
                early.Take();
                ownsWindow = true;
                if (!options.Resizable) ClearWindowState(ConfigFlags.ResizableWindow);
                if (options.Title != early.Title) SetWindowTitle(options.Title);
            }
            else
            {
                CheckDisplay(out probe);
                RaylibLog.Install();
                SetTraceLogLevel(TraceLogLevel.Warning);
                SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
                InitWindow(options.Width, options.Height, options.Title);
                X11RawClicks.Release(probe);
                probe = 0;
                if (!IsWindowReady()) throw NotOpened();
            }
            FitToDisplay(options.Width, options.Height, options.ScaleToDisplay);
            if (early != null) ClearWindowState(ConfigFlags.HiddenWindow);
            WindowOpenedAt = Stopwatch.GetTimestamp();
            SetExitKey(KeyboardKey.Null); // Escape is an ordinary key for the app
            SetWindowMinSize(180, 320);
            SetTargetFPS(targetFps);
            target = LoadRenderTexture(GetScreenWidth(), GetScreenHeight());
            fonts = new FontCache(fontPath, fontData, fontInfo);
            textures = new TextureCache();
            renderer = new FrameRenderer(textures, fonts);
            audio = new RaylibAudio(options.EnableAudio);
            // Logout, shutdown and Ctrl+C ask to close as the window's close button does, so the
            // app quits its usual way and what it saves on quitting is kept. A second signal
            // (the app hangs) ends the process as usual.
            signalHandlers =
            [
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnCloseSignal),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, OnCloseSignal),
                PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnCloseSignal),
            ];
        }
        catch
        {
            X11RawClicks.Release(probe);
            if (ownsWindow)
            {
                if (IsWindowReady()) CloseWindow();
                ReleaseWindow();
            }
            throw;
        }
    }

    /// <summary>Claims the process's one window; false when it is taken.</summary>
    internal static bool TryReserveWindow() => Interlocked.Exchange(ref openHosts, 1) == 0;

    internal static void ReleaseWindow() => Interlocked.Exchange(ref openHosts, 0);

    internal static HostStartException NotOpened() => new("The window could not be opened (no X display or no OpenGL 3.3 driver).");

    /// <summary>On X11, that a display is named and answers; <paramref name="probe"/> is a connection to release once the window is open.</summary>
    internal static void CheckDisplay(out nint probe)
    {
        probe = 0;
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw new HostStartException("No display to open the window on: DISPLAY is not set (run under an X server, e.g. xvfb-run).");
        }
        if (X11RawClicks.CanConnect(out probe) == false)
        {
            throw new HostStartException($"Cannot connect to the X display '{display}' (is the X server running and may this user use it?).");
        }
    }

    /// <summary>
    /// With <paramref name="scaleToDisplay"/>, grows the window by the display's content scale
    /// (GLFW reads it from Xft.dpi on X11), so the frame is drawn at the display's own pixels
    /// rather than small and stretched. Either way a window that would not fit the monitor
    /// shrinks, keeping its shape, and is centred on it: a window larger than the screen hides
    /// its buttons.
    /// </summary>
    private void FitToDisplay(int width, int height, bool scaleToDisplay)
    {
        var scale = 1f;
        if (scaleToDisplay)
        {
            var dpi = GetWindowScaleDPI();
            scale = float.IsFinite(dpi.Y) && dpi.Y > 0 ? dpi.Y : 1f;
        }
        DisplayScale = scale;
        var monitor = GetCurrentMonitor();
        var origin = GetMonitorPosition(monitor);
        int monitorWidth = GetMonitorWidth(monitor), monitorHeight = GetMonitorHeight(monitor);
        var (w, h) = ScaledWindowSize(width, height, scale, monitorWidth, monitorHeight);
        if (w == GetScreenWidth() && h == GetScreenHeight()) return;
        SetWindowSize(w, h);
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            SetWindowPosition((int)origin.X + Math.Max(0, (monitorWidth - w) / 2), (int)origin.Y + Math.Max(0, (monitorHeight - h) / 2));
        }
    }

    /// <summary>A logical size in display pixels, within the monitor (when its size is known) and keeping its shape.</summary>
    internal static (int Width, int Height) ScaledWindowSize(int width, int height, float scale, int monitorWidth, int monitorHeight)
    {
        double w = width * (double)scale, h = height * (double)scale;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            var fit = Math.Min(1, Math.Min(monitorWidth / w, monitorHeight / h));
            w *= fit;
            h *= fit;
        }
        return (Math.Max(1, (int)Math.Floor(w + 1e-6)), Math.Max(1, (int)Math.Floor(h + 1e-6)));
    }

    /// <summary>The display's content scale the window took (1 when it was given a fixed size).</summary>
    public float DisplayScale { get; private set; } = 1;

    /// <summary>When the window opened, as a <see cref="Stopwatch"/> timestamp (the system's monotonic clock).</summary>
    public long WindowOpenedAt { get; private set; }

    /// <summary>When the first frame was shown in the window, as a <see cref="Stopwatch"/> timestamp; 0 before it.</summary>
    public long FirstFrameShownAt { get; private set; }

    /// <summary>Size of the frame in pixels (the window's size).</summary>
    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;
    public string FontPath => fonts.FontPath;
    /// <summary>Frames drawn so far.</summary>
    public long FramesRendered => framesRendered;
    /// <summary>Textures held on the GPU now.</summary>
    public int CachedTextures => textures.Count;
    /// <summary>Texture uploads so far (first uploads and re-uploads after a new Version).</summary>
    public int TextureUploads => textures.Uploads;
    /// <summary>World canvases drawn into their textures so far; one that did not change is not drawn again.</summary>
    internal long CanvasRedraws => renderer.CanvasRedraws;

    // ---- frames ----

    public void Render(RenderFrame frame)
    {
        var started = Stopwatch.GetTimestamp();
        renderer.Render(frame, target);
        framesRendered++;
        RenderTime += Stopwatch.GetElapsedTime(started);
    }

    /// <summary>Time spent executing frames so far (issuing the draw calls, not waiting for the frame rate).</summary>
    public TimeSpan RenderTime { get; private set; }

    /// <summary>
    /// Starts a frame: matches the render texture to the window size and collects input.
    /// <see cref="Run"/> does this; tests that drive frames by hand call it too.
    /// </summary>
    public FrameInput BeginFrame()
    {
        var width = Math.Max(1, GetScreenWidth());
        var height = Math.Max(1, GetScreenHeight());
        if (width != target.Texture.Width || height != target.Texture.Height)
        {
            UnloadRenderTexture(target);
            target = LoadRenderTexture(width, height);
            pixels = null;
            pixelsFrame = -1;
        }
        var input = inputReader.Read(width, height);
        input.CloseRequested = WindowShouldClose() || Volatile.Read(ref closeSignalled) == 1;
        return input;
    }

    private void OnCloseSignal(PosixSignalContext signal) => signal.Cancel = Interlocked.Exchange(ref closeSignalled, 1) == 0;

    /// <summary>Shows the last rendered frame in the window and waits for the frame rate.</summary>
    public void Present()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dest = new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight());
        DrawTexturePro(target.Texture, source, dest, System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        EndDrawing();
        if (FirstFrameShownAt == 0) FirstFrameShownAt = Stopwatch.GetTimestamp();
    }

    /// <summary>Frames per second the loop aims for; values below 1 mean as fast as possible.</summary>
    public int TargetFrameRate
    {
        get => targetFps;
        set
        {
            if (value == targetFps) return;
            targetFps = value;
            SetTargetFPS(Math.Max(0, value));
        }
    }

    /// <summary>
    /// Drives frames until <paramref name="stop"/> says so; a click on the window's close
    /// button is passed on in <see cref="FrameInput.CloseRequested"/>.
    /// </summary>
    public void Run(Action<float, FrameInput> runFrame, Func<bool> stop, Func<int>? frameRate = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!stop())
        {
            if (frameRate != null) TargetFrameRate = frameRate();
            var input = BeginFrame();
            var now = clock.Elapsed;
            var delta = (float)(now - last).TotalSeconds;
            last = now;
            runFrame(delta, input);
            Present();
        }
    }

    // ---- read-back ----

    public byte[] ReadPixels(int x, int y, int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "The rectangle's size must not be negative.");
        var frame = FramePixels();
        var result = new byte[width * height * 4];
        int frameWidth = target.Texture.Width, frameHeight = target.Texture.Height;
        // Outside the frame stays transparent black.
        var x0 = Math.Max(0, x);
        var x1 = Math.Min(frameWidth, x + width);
        if (x1 <= x0) return result;
        for (var row = 0; row < height; row++)
        {
            var sy = y + row;
            if (sy < 0 || sy >= frameHeight) continue;
            Buffer.BlockCopy(frame, (sy * frameWidth + x0) * 4, result, (row * width + (x0 - x)) * 4, (x1 - x0) * 4);
        }
        return result;
    }

    /// <summary>Saves the last rendered frame as a PNG file; false when it could not be written.</summary>
    public bool SaveScreenshot(string path) => SaveScreenshot(path, out _);

    /// <summary>Writes the last frame as a PNG; on failure says why in <paramref name="problem"/>.</summary>
    public bool SaveScreenshot(string path, out string? problem)
    {
        problem = null;
        var frame = FramePixels();
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        try
        {
            File.WriteAllBytes(path, PngWriter.Encode(frame, target.Texture.Width, target.Texture.Height));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The whole last frame, top row first; read from the GPU once per frame.</summary>
    private byte[] FramePixels()
    {
        if (pixels != null && pixelsFrame == framesRendered) return pixels;
        int width = target.Texture.Width, height = target.Texture.Height;
        var stride = width * 4;
        var data = (byte*)Rlgl.ReadTexturePixels(target.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        // Callers get copies, so the buffer is reused: a new one a frame would be a large-object allocation each time.
        var frame = pixels != null && pixels.Length == stride * height ? pixels : new byte[stride * height];
        pixelsFrame = -1;
        try
        {
            // Render textures are stored bottom row first.
            for (var row = 0; row < height; row++)
            {
                new ReadOnlySpan<byte>(data + (height - 1 - row) * stride, stride).CopyTo(frame.AsSpan(row * stride, stride));
            }
        }
        finally
        {
            MemFree(data);
        }
        pixels = frame;
        pixelsFrame = framesRendered;
        return frame;
    }

    // ---- text ----

    public float MeasureWidth(string text, float fontSize) => fonts.MeasureWidth(text, fontSize);
    public float LineHeight(float fontSize) => fonts.LineHeight(fontSize);

    // ---- sound ----

    public bool Available => audio.Available;
    public void PlayOneShot(AudioClipData clip, float volume, float pitch) => audio.PlayOneShot(clip, volume, pitch);

    // ---- window ----

    /// <summary>Restores the window if it is minimised and gives it the focus.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Acts on the window this host opened; a static member would reach it without a host.")]
    public void RaiseWindow()
    {
        if (IsWindowMinimized()) RestoreWindow();
        SetWindowFocused();
    }

    /// <summary>The window's top-left corner on the desktop.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "Acts on the window this host opened; a static member would reach it without a host.")]
    public (int X, int Y) WindowPosition
    {
        get
        {
            var p = GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
        set => SetWindowPosition(value.X, value.Y);
    }

    // ---- clipboard ----

    public string? GetText() => GetClipboardText_();
    public void SetText(string text) => SetClipboardText(text ?? "");

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var handler in signalHandlers) handler.Dispose();
        audio.Dispose();
        inputReader.Dispose();
        renderer.Dispose();
        textures.Dispose();
        fonts.Dispose();
        UnloadRenderTexture(target);
        CloseWindow();
        ReleaseWindow();
    }
}
