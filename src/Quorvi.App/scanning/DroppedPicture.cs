using Quorvi.App.Platform.Qr;
using Quorvi.Engine;

namespace Quorvi.App.Scanning;

/// <summary>What a dropped picture held: its code's text, or the message that says why there is none.</summary>
internal readonly record struct PictureReading(string? Text, string? Problem);

/// <summary>A picture file dropped onto the window, read as a picture of a code.</summary>
internal static class DroppedPicture
{
    /// <summary>Reads the file; its size is checked from the header before any pixel is decoded.</summary>
    public static PictureReading Read(string path, QrDecoder decoder)
    {
        string name = Log.EscapeControls(Path.GetFileName(path));
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (file.Length > QRScannerController.MAX_DROPPED_FILE_BYTES)
            {
                Log.Error($"Dropped file '{name}' is refused: {file.Length} bytes is too large for a picture of a code");
                return new PictureReading(null, QRScannerController.STATUS_PICTURE_TOO_LARGE);
            }
            if (!Texture2D.TryReadSize(file, out int width, out int height))
            {
                Log.Error($"Dropped file '{name}' is not a picture that can be read");
                return new PictureReading(null, QRScannerController.STATUS_NOT_A_PICTURE);
            }
            if (width > QRScannerController.MAX_PICTURE_SIDE || height > QRScannerController.MAX_PICTURE_SIDE)
            {
                Log.Error($"Dropped picture '{name}' is refused: {width}×{height} pixels, more than {QRScannerController.MAX_PICTURE_SIDE} a side");
                return new PictureReading(null, QRScannerController.STATUS_PICTURE_TOO_LARGE);
            }
            file.Position = 0;
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Dropped file '{name}' could not be read: {e.Message}");
            return new PictureReading(null, QRScannerController.STATUS_NOT_A_PICTURE);
        }
        var picture = Texture2D.LoadPng(bytes);
        if (picture == null)
        {
            Log.Error($"Dropped file '{name}' is not a picture that can be read");
            return new PictureReading(null, QRScannerController.STATUS_NOT_A_PICTURE);
        }
        var text = decoder.Decode(picture.Rgba32, picture.Width, picture.Height);
        return text == null ? new PictureReading(null, QRScannerController.STATUS_NO_CODE_IN_PICTURE) : new PictureReading(text, null);
    }

    /// <summary>The message for a finished reading; a failed one is logged.</summary>
    public static string ProblemOf(Task<PictureReading> reading)
    {
        if (reading.IsCompletedSuccessfully) return reading.Result.Problem ?? QRScannerController.STATUS_NO_CODE_IN_PICTURE;
        Log.Error("QR Scanning Error: " + (reading.Exception?.GetBaseException().Message ?? "the decode was cancelled"));
        return QRScannerController.STATUS_NO_CODE_IN_PICTURE;
    }
}
