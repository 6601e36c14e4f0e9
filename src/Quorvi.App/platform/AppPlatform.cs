using Quorvi.App.Cloud;
using Quorvi.Cloud;

namespace Quorvi.App.Platform;

/// <summary>
/// The services this run of the app works with, chosen by the program that starts it (the
/// desktop program, or a test). Screen layouts receive it and hand its parts to their controllers.
/// </summary>
public sealed class AppPlatform
{
    public required ICloudBackend Cloud { get; init; }

    public required IDeviceInfo Device { get; init; }

    public required DeviceAccountSettings Account { get; init; }

    /// <summary>How long a screen waits for one cloud operation before it reports a failure.</summary>
    public TimeSpan CloudTimeout { get; init; } = FirebaseManager.DefaultCloudTimeout;

    /// <summary>The clock of those time limits.</summary>
    public TimeProvider CloudClock { get; init; } = TimeProvider.System;
}
