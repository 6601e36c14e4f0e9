using Quorvi.App.Cloud;
using Quorvi.App.Platform.Android;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Platform.Speech;
using Quorvi.Cloud;

namespace Quorvi.App.Platform;

/// <summary>
/// The services this run of the app works with, chosen by the program that starts it (the
/// desktop program, or a test). Screen layouts receive it and hand its parts to their controllers.
/// </summary>
public sealed record AppPlatform
{
    public required ICloudBackend Cloud { get; init; }

    public required IDeviceInfo Device { get; init; }

    public required DeviceAccountSettings Account { get; init; }

    /// <summary>The cameras the scanner screen can open.</summary>
    public required ICameraService Cameras { get; init; }

    /// <summary>The camera authorization asked by the scanner and at start-up.</summary>
    public required ICameraPermission CameraPermission { get; init; }

    /// <summary>The system bridge that shares, notifies, vibrates and opens other apps.</summary>
    public required IJavaBridge Java { get; init; }

    /// <summary>The runtime permissions (storage) asked at start-up.</summary>
    public required IRuntimePermissions Permissions { get; init; }

    /// <summary>The speech service that spoken announcements go through; none by default.</summary>
    public ISpeech Speech { get; init; } = NoSpeech.Instance;

    /// <summary>How long a screen waits for one cloud operation before it reports a failure.</summary>
    public TimeSpan CloudTimeout { get; init; } = FirebaseManager.DefaultCloudTimeout;

    /// <summary>The clock of those time limits.</summary>
    public TimeProvider CloudClock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Fails when the host left a service out (given as null despite the declaration), naming it,
    /// so a forgotten one stops the start instead of losing every share or camera later.
    /// </summary>
    /// <exception cref="InvalidOperationException">A service is missing.</exception>
    public void EnsureComplete()
    {
        (string Name, object? Value)[] services =
        [
            (nameof(Cloud), Cloud), (nameof(Device), Device), (nameof(Account), Account), (nameof(Cameras), Cameras),
            (nameof(CameraPermission), CameraPermission), (nameof(Java), Java), (nameof(Permissions), Permissions),
            (nameof(CloudClock), CloudClock), (nameof(Speech), Speech),
        ];
        foreach (var (name, value) in services)
        {
            if (value is null)
            {
                throw new InvalidOperationException($"The app cannot start: the host gave no {nameof(AppPlatform)}.{name}.");
            }
        }
    }
}
