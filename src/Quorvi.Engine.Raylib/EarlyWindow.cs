using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvi.Engine.Raylib;

/// <summary>
/// A window opened hidden before its host, while other threads read the settings and look for
/// the font: connecting to the display and making the GL context is most of a start-up, and
/// none of it depends on them. A host given it (<see cref="RaylibHostOptions.Window"/>) shows it
/// instead of opening one; disposed unused, it closes without ever having been seen.
/// Open it on the thread that will run the host.
/// </summary>
public sealed class EarlyWindow : IDisposable
{
    private bool released;

    private EarlyWindow(string title, HostStartException? failure)
    {
        Title = title;
        Failure = failure;
    }

    internal string Title { get; }

    /// <summary>Why the window could not be opened, reported by the host that was to show it; null when it is open.</summary>
    internal HostStartException? Failure { get; }

    internal bool Taken { get; private set; }

    /// <summary>Opens the resizable window hidden; a failure is kept for the host rather than thrown.</summary>
    public static EarlyWindow Open(string title)
    {
        if (!RaylibHost.TryReserveWindow())
        {
            return new EarlyWindow(title, new HostStartException("A window is already open in this process."));
        }
        nint probe = 0;
        try
        {
            RaylibHost.CheckDisplay(out probe);
            RaylibLog.Install();
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
            InitWindow(RaylibHostOptions.DefaultWidth, RaylibHostOptions.DefaultHeight, title);
            X11RawClicks.Release(probe);
            probe = 0;
            if (!IsWindowReady()) throw RaylibHost.NotOpened();
            return new EarlyWindow(title, null);
        }
        catch (HostStartException e)
        {
            X11RawClicks.Release(probe);
            RaylibHost.ReleaseWindow();
            return new EarlyWindow(title, e) { released = true };
        }
    }

    /// <summary>True when a display is named and answers, so a window can be tried; for work that would be wasted without one.</summary>
    public static bool DisplayAnswers()
    {
        try
        {
            RaylibHost.CheckDisplay(out var probe);
            X11RawClicks.Release(probe);
            return true;
        }
        catch (HostStartException)
        {
            return false;
        }
    }

    /// <summary>Hands the open window to a host, which closes it from then on.</summary>
    internal void Take()
    {
        if (Failure != null) throw Failure;
        ObjectDisposedException.ThrowIf(released, this);
        if (Taken) throw new InvalidOperationException("The window was already given to a host.");
        Taken = true;
    }

    public void Dispose()
    {
        if (released || Taken) return;
        released = true;
        if (IsWindowReady()) CloseWindow();
        RaylibHost.ReleaseWindow();
    }
}
