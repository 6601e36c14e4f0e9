using System.Runtime.InteropServices;
using Quorvi.EndToEnd.Tests.Support;

namespace Quorvi.Desktop.Tests.Host;

/// <summary>
/// Base of tests that open a real window: it opens on a private X display, so windows and
/// synthetic input of test projects running alongside never meet.
/// </summary>
public abstract partial class WindowTest : IDisposable
{
    private readonly string? previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    protected string Display { get; } = VirtualDisplay.Name;

    protected WindowTest() => SetDisplay(Display);

    public void Dispose()
    {
        SetDisplay(previousDisplay);
        GC.SuppressFinalize(this);
    }

    /// <summary>The window library reads DISPLAY from the native environment, which .NET does not change.</summary>
    protected static void SetDisplay(string? value)
    {
        if (value == null) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", value, 1);
        Environment.SetEnvironmentVariable("DISPLAY", value);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
