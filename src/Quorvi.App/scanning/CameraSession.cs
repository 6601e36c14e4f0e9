using System.Collections;
using Quorvi.App.Platform.Cameras;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Platform.Qr;
using Quorvi.Engine;

namespace Quorvi.App.Scanning;

/// <summary>
/// The scanner's camera for one visit of its screen: the permission, the chosen device and its
/// picture, and the frames taken from it for decoding.
/// </summary>
/// <param name="cameras">The platform's cameras, asked for when the camera opens.</param>
/// <param name="permission">The camera authorization, asked for when it is requested.</param>
internal sealed class CameraSession(Func<ICameraService> cameras, Func<ICameraPermission> permission) : IDisposable
{
    private bool reportedCameraError;
    // Frames up to this one were taken before the camera last restarted: the code just handled
    // may be on them though it is no longer in front of the camera.
    private long staleFrame;

    public CameraTexture? Texture { get; private set; }

    public bool HasPermission { get; private set; }

    public bool IsPlaying => Texture is { IsPlaying: true };

    /// <summary>Asks for the camera (once more when <paramref name="again"/>) and waits for the answer.</summary>
    public IEnumerator RequestPermission(bool again)
    {
        var asked = permission();
        var request = again ? asked.RequestCameraAuthorizationAgain() : asked.RequestCameraAuthorization();
        yield return new WaitUntil(() => request.IsCompleted);
        HasPermission = asked.IsCameraAuthorized;
    }

    /// <summary>
    /// Opens the chosen camera and waits, without a time limit, for its first real picture; false at
    /// once (logged) when there is no camera. A camera that never delivers leaves the screen waiting.
    /// </summary>
    public IEnumerator Open(Action<bool> opened)
    {
        var service = cameras();
        var devices = service.Devices;
        if (devices.Count == 0)
        {
            Log.Error("No camera detected");
            opened(false);
            yield break;
        }

        var device = CameraChoice.Pick(devices);
        Texture = new CameraTexture(service.CreateCapture(device.Name));
        Texture.Play();
        while (Texture.Width <= QRScannerController.MIN_CAMERA_WIDTH)
        {
            if (!reportedCameraError && Texture.Error is { } error)
            {
                reportedCameraError = true;
                Log.Error("Camera could not start: " + error);
            }
            yield return null;
        }

        opened(true);
    }

    public void Refresh() => Texture?.Refresh();

    public void Stop()
    {
        if (Texture is { IsPlaying: true }) Texture.Stop();
    }

    /// <summary>Plays again after a handled code; the frames taken before are not decoded.</summary>
    public void Resume()
    {
        if (Texture is { IsPlaying: false })
        {
            Texture.Refresh();
            staleFrame = Texture.CurrentFrame.FrameNumber;
            Texture.Play();
        }
    }

    /// <summary>Copies the current frame and starts decoding the copy; null (logged) when that fails.</summary>
    public Task<QrReading>? BeginDecode(QrDecoder decoder)
    {
        try
        {
            var camera = Texture!;
            camera.Refresh();
            var frame = camera.CurrentFrame;
            if (frame.FrameNumber == 0 || frame.FrameNumber <= staleFrame) return Task.FromResult(default(QrReading));
            return decoder.ReadAsync(camera.Rgba32, frame.Width, frame.Height);
        }
        catch (Exception e)
        {
            Log.Error("QR Scanning Error: " + e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        Texture?.Dispose();
        Texture = null;
    }
}
