using Quorvi.Engine.Hosting;

namespace Quorvi.Engine;

/// <summary>What an engine runs on: the host's services and folders.</summary>
public sealed class EngineOptions
{
    public ITextMetrics TextMetrics { get; set; } = new FixedTextMetrics();
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Preferences, logs and caches go here.</summary>
    public string DataFolder { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quorvi");

    /// <summary>Root of <see cref="Resources"/> paths; null when the app has none.</summary>
    public string? AssetsFolder { get; set; }
}

/// <summary>A fixed text metric: width = 0.55 × size per character, line height 1.2 × size.</summary>
public sealed class FixedTextMetrics : ITextMetrics
{
    public float MeasureWidth(string text, float fontSize) => 0.55f * fontSize * (text?.Length ?? 0);

    public float LineHeight(float fontSize) => 1.2f * fontSize;
}

/// <summary>No audio device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool Available => false;

    public void PlayOneShot(AudioClipData clip, float volume, float pitch) { }
}

public sealed class MemoryClipboard : IClipboard
{
    private string? text;

    public string? GetText() => text;

    public void SetText(string text) => this.text = text;
}
