using System.Numerics;

namespace Quorvi.Engine.Hosting;

/// <summary>Keys the app reacts to.</summary>
public enum Key { Space, Tab, Enter, Backspace, Delete, Escape, Left, Right, Up, Down, Home, End, Shift }

/// <summary>What the host saw since the previous frame. Pointer positions are target pixels, origin top-left.</summary>
public sealed class FrameInput
{
    public int TargetWidth { get; set; }
    public int TargetHeight { get; set; }
    public Vector2 PointerPosition { get; set; }
    /// <summary>Primary mouse button or a touch is down now.</summary>
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    /// <summary>Keys that went down this frame, in order, key repeats included; a key pressed twice is listed twice.</summary>
    public List<Key> KeysPressed { get; } = [];
    /// <summary>Keys held down now.</summary>
    public HashSet<Key> KeysHeld { get; } = [];
    /// <summary>Characters typed this frame, any Unicode, in order.</summary>
    public string TypedText { get; set; } = "";
    /// <summary>The platform's paste shortcut was pressed this frame.</summary>
    public bool PasteRequested { get; set; }
    /// <summary>The platform's select-all shortcut was pressed this frame.</summary>
    public bool SelectAllRequested { get; set; }
    /// <summary>Files dropped onto the window this frame.</summary>
    public List<string> DroppedFiles { get; } = [];
    /// <summary>The user asked to close the window.</summary>
    public bool CloseRequested { get; set; }
}

/// <summary>Text measuring for layout; the host answers with its real font, tests with a fixed metric.</summary>
public interface ITextMetrics
{
    /// <summary>Width in pixels of a single line at this font size.</summary>
    float MeasureWidth(string text, float fontSize);
    /// <summary>Distance between two baselines at this font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Decoded PCM sound, interleaved 16-bit samples.</summary>
public sealed class AudioClipData(string name, int sampleRate, int channels, short[] samples)
{
    private static long nextId;
    public long Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; } = name;
    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;
    public short[] Samples { get; } = samples;
    public float LengthSeconds => Samples.Length / (float)(SampleRate * Channels);
}

/// <summary>Sound output. Without an audio device <see cref="Available"/> is false and plays are ignored.</summary>
public interface IAudioOutput
{
    bool Available { get; }
    /// <summary>Starts the clip over whatever is playing.</summary>
    void PlayOneShot(AudioClipData clip, float volume, float pitch);
}

public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>Where a frame is drawn and read back from.</summary>
public interface IRenderTarget
{
    void Render(RenderFrame frame);
    /// <summary>RGBA32 pixels of a rectangle of the last rendered frame, top row first; x, y from the top-left.</summary>
    byte[] ReadPixels(int x, int y, int width, int height);
}
