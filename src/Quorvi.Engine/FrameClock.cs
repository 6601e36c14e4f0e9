namespace Quorvi.Engine;

/// <summary>The engine's clock: advanced once per frame, read through <see cref="Time"/>.</summary>
internal sealed class FrameClock
{
    public int FrameCount { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds; kept in double so long runs do not lose small frames.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Raw seconds, neither capped nor scaled.</summary>
    public double Realtime { get; private set; }

    /// <summary>Starts a frame: the delta is capped at <see cref="MaximumDeltaTime"/>, then scaled.</summary>
    public void Advance(float realDeltaSeconds)
    {
        FrameCount++;
        float real = float.IsFinite(realDeltaSeconds) ? Math.Max(0f, realDeltaSeconds) : 0f;
        UnscaledDeltaTime = Math.Min(real, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        TimeSinceStart += DeltaTime;
        Realtime += real;
    }
}
