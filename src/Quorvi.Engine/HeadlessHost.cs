using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine;

/// <summary>A play of a clip seen by the headless audio output.</summary>
public readonly record struct PlayedClip(AudioClipData Clip, float Volume, float Pitch);

/// <summary>
/// Runs an <see cref="GameEngine"/> without a window: frames are stepped by the caller with chosen
/// delta times, text is measured with <see cref="FixedTextMetrics"/>, audio is recorded (no
/// device), the clipboard lives in memory and screen pixels come from the test.
/// </summary>
public sealed class HeadlessHost : IRenderTarget, IDisposable
{
    private readonly bool ownsDataFolder;
    private readonly RecordingAudioOutput audio = new();
    private int width = 1080;
    private int height = 1920;

    /// <param name="dataFolder">Preferences and logs; a fresh temporary folder (deleted on dispose) when null.</param>
    /// <param name="assetsFolder">Root of <see cref="Resources"/>; none when null.</param>
    public HeadlessHost(string? dataFolder = null, string? assetsFolder = null)
    {
        if (dataFolder == null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "quorvi-headless-" + Guid.NewGuid().ToString("N"));
            ownsDataFolder = true;
        }
        DataFolder = dataFolder;
        Clipboard = new MemoryClipboard();
        Engine = new GameEngine(new EngineOptions
        {
            TextMetrics = new FixedTextMetrics(),
            Audio = audio,
            Clipboard = Clipboard,
            DataFolder = dataFolder,
            AssetsFolder = assetsFolder,
        });
        Engine.SetScreenSize(width, height);
    }

    public GameEngine Engine { get; }

    public string DataFolder { get; }

    public MemoryClipboard Clipboard { get; }

    public int Width
    {
        get => width;
        set
        {
            width = value;
            Engine.SetScreenSize(width, height);
        }
    }

    public int Height
    {
        get => height;
        set
        {
            height = value;
            Engine.SetScreenSize(width, height);
        }
    }

    /// <summary>Input of the next frame; cleared after each frame (pointer position, held pointer and held keys stay).</summary>
    public FrameInput NextInput { get; private set; } = new();

    public RenderFrame? LastFrame { get; private set; }

    /// <summary>Every clip played, device or not.</summary>
    public IReadOnlyList<PlayedClip> PlayedClips => audio.Played;

    /// <summary>The screen as RGBA32, top row first, <see cref="Width"/> × <see cref="Height"/>; read by <see cref="Texture2D.ReadPixels"/>.</summary>
    public byte[]? ScreenPixels { get; set; }

    /// <summary>Replaces <see cref="ScreenPixels"/>: (x, y, width, height) from the top-left → RGBA32 top row first.</summary>
    public Func<int, int, int, int, byte[]>? PixelProvider { get; set; }

    /// <summary>
    /// Puts the engine's main-thread context back on this thread. Test runners install their own
    /// around a test body, so async app code started there before the first <see cref="Step"/>
    /// would resume elsewhere; every Step does this too.
    /// </summary>
    public void UseMainThreadContext() => Engine.InstallSynchronizationContext();

    public void Step(float dt = 1f / 60f)
    {
        NextInput.TargetWidth = Width;
        NextInput.TargetHeight = Height;
        Engine.RunFrame(dt, NextInput, this);
        ClearInput();
    }

    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of frame time passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(dt);
        int frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        StepFrames(Math.Max(frames, 0), dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); false when it never did.</summary>
    public bool StepUntil(Func<bool> condition, float dt = 1f / 60f, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(dt);
        }
        return condition();
    }

    /// <summary>Presses at <paramref name="screenPixel"/> in one frame and releases in the next (runs two frames).</summary>
    public void PointerClick(Vector2 screenPixel, float dt = 1f / 60f)
    {
        PointerDown(screenPixel, dt);
        PointerUp(screenPixel, dt);
    }

    /// <summary>Moves the pointer and presses it (runs one frame).</summary>
    public void PointerDown(Vector2 screenPixel, float dt = 1f / 60f)
    {
        NextInput.PointerPosition = screenPixel;
        NextInput.PointerPressed = true;
        NextInput.PointerHeld = true;
        Step(dt);
    }

    /// <summary>Moves the pointer and releases it (runs one frame).</summary>
    public void PointerUp(Vector2 screenPixel, float dt = 1f / 60f)
    {
        NextInput.PointerPosition = screenPixel;
        NextInput.PointerReleased = true;
        NextInput.PointerHeld = false;
        Step(dt);
    }

    /// <summary>Moves the pointer without pressing (runs one frame).</summary>
    public void PointerMove(Vector2 screenPixel, float dt = 1f / 60f)
    {
        NextInput.PointerPosition = screenPixel;
        Step(dt);
    }

    /// <summary>Types the characters in one frame (runs one frame).</summary>
    public void TypeText(string text, float dt = 1f / 60f)
    {
        NextInput.TypedText += text;
        Step(dt);
    }

    /// <summary>Presses the key in one frame (runs one frame).</summary>
    public void PressKey(Key key, float dt = 1f / 60f)
    {
        NextInput.KeysPressed.Add(key);
        Step(dt);
    }

    /// <summary>Requests a paste in one frame (runs one frame).</summary>
    public void Paste(float dt = 1f / 60f)
    {
        NextInput.PasteRequested = true;
        Step(dt);
    }

    /// <summary>Requests select-all in one frame (runs one frame).</summary>
    public void SelectAll(float dt = 1f / 60f)
    {
        NextInput.SelectAllRequested = true;
        Step(dt);
    }

    void IRenderTarget.Render(RenderFrame frame) => LastFrame = frame;

    byte[] IRenderTarget.ReadPixels(int x, int y, int width, int height)
    {
        if (PixelProvider != null)
        {
            return PixelProvider(x, y, width, height);
        }
        var result = new byte[width * height * 4];
        var screen = ScreenPixels;
        if (screen == null || screen.Length < Width * Height * 4)
        {
            return result;
        }
        for (int row = 0; row < height; row++)
        {
            int sy = y + row;
            if (sy < 0 || sy >= Height)
            {
                continue;
            }
            for (int col = 0; col < width; col++)
            {
                int sx = x + col;
                if (sx < 0 || sx >= Width)
                {
                    continue;
                }
                Array.Copy(screen, (sy * Width + sx) * 4, result, (row * width + col) * 4, 4);
            }
        }
        return result;
    }

    private void ClearInput()
    {
        var input = NextInput;
        input.PointerPressed = false;
        input.PointerReleased = false;
        input.KeysPressed.Clear();
        input.TypedText = "";
        input.PasteRequested = false;
        input.SelectAllRequested = false;
        input.DroppedFiles.Clear();
        input.CloseRequested = false;
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open elsewhere; the temp folder is cleaned by the system later.
            }
        }
    }

    private sealed class RecordingAudioOutput : IAudioOutput
    {
        public List<PlayedClip> Played { get; } = [];

        public bool Available => false;

        public void PlayOneShot(AudioClipData clip, float volume, float pitch) => Played.Add(new PlayedClip(clip, volume, pitch));
    }
}
