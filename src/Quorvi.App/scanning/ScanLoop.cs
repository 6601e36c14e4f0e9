using System.Collections;
using Quorvi.App.Platform.Qr;
using Quorvi.Engine;

namespace Quorvi.App.Scanning;

/// <summary>
/// The scanner's decode loops: one attempt per pass on a copy of the camera's current frame (or on
/// a dropped picture), decoded off the main thread while frames go on; and, with no camera feed,
/// one that reads only dropped pictures. What a decoded text means is the screen's business.
/// </summary>
internal sealed class ScanLoop(QRScannerController screen, CameraSession camera, QrDecoder decoder)
{
    /// <summary>The camera loop runs.</summary>
    public bool IsScanning { get; set; }

    /// <summary>Without a camera feed dropped pictures are still read, as the screen's hint promises.</summary>
    public bool ReadingDropsOnly { get; set; }

    /// <summary>The last picture dropped and not yet read.</summary>
    public string? DroppedFile { get; set; }

    /// <summary>The screen says the camera is not active; the next frame that plays says "scanning" again.</summary>
    public bool ShowingInactive { get; set; }

    public IEnumerator ScanFrames()
    {
        while (IsScanning)
        {
            Task<QrReading>? attempt = null;
            if (DroppedFile != null)
            {
                string path = DroppedFile;
                DroppedFile = null;
                var reading = Task.Run(() => DroppedPicture.Read(path, decoder));
                yield return new WaitUntil(() => reading.IsCompleted);
                if (!reading.IsCompletedSuccessfully || reading.Result.Problem is not null)
                {
                    screen.StopScanning();
                    screen.ErrorFeedback(DroppedPicture.ProblemOf(reading));
                    yield break;
                }
                attempt = Task.FromResult(new QrReading(reading.Result.Text, QrNearMiss.None));
            }
            else if (camera.IsPlaying)
            {
                if (ShowingInactive)
                {
                    ShowingInactive = false;
                    screen.SetStatusText(QRScannerController.STATUS_SCANNING);
                }
                attempt = camera.BeginDecode(decoder);
            }
            else
            {
                ShowingInactive = true;
                screen.SetStatusText(QRScannerController.STATUS_CAMERA_INACTIVE);
                yield return new WaitForSeconds(1f);
                continue;
            }

            if (attempt != null)
            {
                if (!attempt.IsCompleted) yield return new WaitUntil(() => attempt.IsCompleted);
                if (attempt.IsFaulted || attempt.IsCanceled)
                {
                    var error = attempt.Exception?.GetBaseException();
                    Log.Error("QR Scanning Error: " + (error?.Message ?? "the decode was cancelled"));
                }
                else if (attempt.Result.Text is { } text)
                {
                    screen.HandleQRCode(text).Forget("handling a scanned code");
                    yield break;
                }
                else
                {
                    screen.nearMissHint?.Saw(attempt.Result.NearMiss);
                }
            }
            yield return new WaitForSeconds(screen.scanInterval);
        }
    }

    /// <summary>
    /// The loop of a screen with no camera feed: only dropped pictures, each handled like a scanned
    /// code. Pictures dropped while one is handled and its message shown are not read; the screen
    /// opens the way again once its message has had its time.
    /// </summary>
    public IEnumerator ReadDroppedPictures()
    {
        while (true)
        {
            yield return new WaitUntil(() => ReadingDropsOnly && DroppedFile != null);
            string path = DroppedFile!;
            DroppedFile = null;
            ReadingDropsOnly = false;
            var reading = Task.Run(() => DroppedPicture.Read(path, decoder));
            yield return new WaitUntil(() => reading.IsCompleted);
            if (reading.IsCompletedSuccessfully && reading.Result is { Problem: null, Text: { } text })
            {
                screen.HandleQRCode(text).Forget("handling a scanned code");
            }
            else
            {
                screen.ErrorFeedback(DroppedPicture.ProblemOf(reading));
            }
        }
    }
}
