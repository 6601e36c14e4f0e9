namespace Quorvi.Engine;

/// <summary>The frame clock of <see cref="GameEngine.Current"/>.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public static float DeltaTime => GameEngine.Current.DeltaTime;

    /// <summary>Real seconds of this frame, capped at <see cref="MaximumDeltaTime"/> but not scaled.</summary>
    public static float UnscaledDeltaTime => GameEngine.Current.UnscaledDeltaTime;

    /// <summary>Scaled frame clock as of the current frame, in seconds.</summary>
    public static float TimeSinceStart => (float)GameEngine.Current.Clock.TimeSinceStart;

    /// <summary>Unscaled frame clock as of the current frame (the sum of real frame deltas, uncapped).</summary>
    public static float RealtimeSinceStartup => (float)GameEngine.Current.Clock.Realtime;

    /// <summary>Frames run so far; 1 during the first frame.</summary>
    public static int FrameCount => GameEngine.Current.FrameCount;

    public static float TimeScale
    {
        get => GameEngine.Current.TimeScale;
        set => GameEngine.Current.TimeScale = Math.Max(0f, value);
    }

    /// <summary>A long stall (a dragged window, a debugger) never advances the game by more than this.</summary>
    public static float MaximumDeltaTime
    {
        get => GameEngine.Current.MaximumDeltaTime;
        set => GameEngine.Current.MaximumDeltaTime = Math.Max(0.001f, value);
    }
}
