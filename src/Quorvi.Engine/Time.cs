namespace Quorvi.Engine;

/// <summary>The frame clock of <see cref="Engine.Current"/>.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float DeltaTime => Engine.Current.DeltaTime;

    /// <summary>Real seconds of this frame, capped at <see cref="MaximumDeltaTime"/> but not scaled.</summary>
    public static float UnscaledDeltaTime => Engine.Current.UnscaledDeltaTime;

    /// <summary>Scaled frame clock as of the current frame, in seconds.</summary>
    public static float TimeSinceStart => (float)Engine.Current.Clock.TimeSinceStart;

    /// <summary>Unscaled frame clock as of the current frame (the sum of real frame deltas, uncapped).</summary>
    public static float RealtimeSinceStartup => (float)Engine.Current.Clock.Realtime;

    /// <summary>Frames run so far; 1 during the first frame.</summary>
    public static int FrameCount => Engine.Current.FrameCount;

    public static float TimeScale
    {
        get => Engine.Current.TimeScale;
        set => Engine.Current.TimeScale = Math.Max(0f, value);
    }

    /// <summary>A long stall (a dragged window, a debugger) never advances the game by more than this.</summary>
    public static float MaximumDeltaTime
    {
        get => Engine.Current.MaximumDeltaTime;
        set => Engine.Current.MaximumDeltaTime = Math.Max(0.001f, value);
    }
}
