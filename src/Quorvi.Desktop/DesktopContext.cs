using Microsoft.Extensions.Configuration;
using Quorvi.App.Platform.Android;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Platform.Speech;
using Quorvi.Engine;
using Quorvi.Engine.Raylib;

namespace Quorvi.Desktop;

/// <summary>What the program hands to the app it runs.</summary>
public sealed class DesktopContext(GameEngine engine, Func<RaylibHost?> host, DesktopOptions options, DesktopServices services)
{
    public GameEngine Engine { get; } = engine;
    /// <summary>The window: its size, clipboard, close handler; null while it is still opening (the app may start before it).</summary>
    public RaylibHost? Host => host();
    public DesktopOptions Options { get; } = options;
    public IConfiguration Configuration => Options.Configuration;
    /// <summary>This machine's cameras, camera answer and system bridge, for the app's platform.</summary>
    public DesktopServices Services { get; } = services;
}

/// <summary>The platform services the desktop gives the app.</summary>
public sealed record DesktopServices(ICameraService Cameras, ICameraPermission CameraPermission, IJavaBridge Java, IRuntimePermissions Permissions)
{
    /// <summary>The speech service of spoken announcements; none unless the program gives one.</summary>
    public ISpeech Speech { get; init; } = NoSpeech.Instance;
}
