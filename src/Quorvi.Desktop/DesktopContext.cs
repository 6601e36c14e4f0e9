using Microsoft.Extensions.Configuration;
using Quorvi.Engine;
using Quorvi.Engine.Raylib;

namespace Quorvi.Desktop;

/// <summary>What the program hands to the app it runs.</summary>
public sealed class DesktopContext(Engine.Engine engine, RaylibHost host, DesktopOptions options)
{
    public Engine.Engine Engine { get; } = engine;
    /// <summary>The window: its size, clipboard, close handler (<see cref="RaylibHost.CloseHandler"/>).</summary>
    public RaylibHost Host { get; } = host;
    public DesktopOptions Options { get; } = options;
    public IConfiguration Configuration => Options.Configuration;
}
