/*
 * Opens a window, makes Raylib write messages of three levels and compares the lines captured from
 * the engine's log. The host must exist first, as the test relies on it to route Raylib's messages
 * there.
 */
using Quorvi.Engine;
using Quorvi.Engine.Raylib;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Quorvi.Desktop.Tests.Host;

/// <summary>Raylib's own messages reach the engine's log, formatted, at a level of its own.</summary>
public sealed class RaylibLogTests : WindowTest
{
    [Fact]
    public void Raylib_messages_are_logged_with_their_arguments_and_levels()
    {
        using var host = new RaylibHost(new RaylibHostOptions { Width = 200, Height = 300, EnableAudio = false, Title = "log test" });
        using var capture = Log.Capture();
        var missing = Path.Combine(Path.GetTempPath(), $"quorvi-missing-{Guid.NewGuid():N}.png");

        // Raylib formats this one itself ("[%s] Failed to open file").
        var texture = Raylib.LoadTexture(missing);
        // Errors keep their level, while the warning from the failed load arrives as Info with
        // "warning" in its prefix. Raylib's Info messages are dropped.
        Raylib.TraceLog(TraceLogLevel.Error, "a failure of its own");
        Raylib.TraceLog(TraceLogLevel.Info, "below the window's level");

        // Raylib gives id 0 to a texture that failed to load.
        Assert.Equal(0u, texture.Id);
        Assert.Contains(new LogLine(LogLevel.Info, $"Raylib warning: FILEIO: [{missing}] Failed to open file"), capture.Lines);
        Assert.Contains(new LogLine(LogLevel.Error, "Raylib: a failure of its own"), capture.Lines);
        Assert.DoesNotContain(capture.Lines, l => l.Text.Contains("below the window's level", StringComparison.Ordinal));
    }
}
