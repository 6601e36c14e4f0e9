namespace Quorvi.Engine.Raylib;

public sealed class RaylibHostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Window size in pixels; the window is resizable and starts portrait, phone-shaped. A size larger than the monitor shrinks to fit it, keeping its shape.</summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>True treats the size as logical: the window takes the display's scale (2× makes 540×960 1080×1920).</summary>
    public bool ScaleToDisplay { get; init; }
    public string Title { get; init; } = "Quorvi";
    public bool Resizable { get; init; } = true;
    /// <summary>A .ttf/.otf file to use instead of the one fontconfig finds.</summary>
    public string? FontPath { get; init; }
    /// <summary>A font search already started (<see cref="FontLocator.StartFind"/>); the host waits for it instead of searching.</summary>
    public Task<(string Path, byte[] Data, TrueTypeInfo Info)>? FontSearch { get; init; }
    /// <summary>A window already opened hidden (<see cref="EarlyWindow.Open"/>): the host sizes and shows it instead of opening one.</summary>
    public EarlyWindow? Window { get; init; }
    /// <summary>False skips opening an audio device; plays are then ignored.</summary>
    public bool EnableAudio { get; init; } = true;
}
