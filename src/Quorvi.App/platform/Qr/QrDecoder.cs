using System.Buffers;
using System.Collections.Concurrent;
using ZXing;
using ZXing.QrCode;

namespace Quorvi.App.Platform.Qr;

/// <summary>
/// Reads one QR code from an RGBA32 frame (4 bytes a pixel, rows one after another) and
/// returns its text exactly as encoded, or null when the frame holds none.
/// Safe to use from several threads: every decode borrows its own reader and buffers,
/// which are kept for the next decode of the same size.
/// </summary>
public sealed class QrDecoder
{
    private readonly ConcurrentBag<Workspace> workspaces = [];

    /// <summary>Also search the picture turned by a quarter.</summary>
    public bool AutoRotate { get; set; }

    /// <summary>The slower, more thorough search (every row of the picture).</summary>
    public bool TryHarder { get; set; }

    /// <summary>A decoder set up as the scanner uses it: auto-rotate and try-harder on, QR codes only.</summary>
    public static QrDecoder CreateForScanning() => new() { AutoRotate = true, TryHarder = true };

    public string? Decode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Frame size {width}×{height} has no pixels.");
        if (rgba.Length < checked(width * height * 4))
            throw new ArgumentException($"A {width}×{height} RGBA32 frame needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));

        var workspace = workspaces.TryTake(out var w) ? w : new Workspace();
        try
        {
            return workspace.Decode(rgba, width, height, TryHarder, AutoRotate);
        }
        finally
        {
            workspaces.Add(workspace);
        }
    }

    /// <summary>
    /// Copies the frame now (the caller may reuse its buffer as soon as this returns) and
    /// decodes the copy on a pool thread, so a slow search never holds up a frame.
    /// </summary>
    public Task<string?> DecodeAsync(ReadOnlySpan<byte> rgba, int width, int height, CancellationToken cancellationToken = default)
    {
        long size = (long)width * height * 4;
        if (width <= 0 || height <= 0 || rgba.Length < size)
            return Task.FromException<string?>(new ArgumentException(
                $"A {width}×{height} RGBA32 frame needs {Math.Max(size, 0)} bytes, got {rgba.Length}.", nameof(rgba)));
        return DecodeCopyAsync(rgba[..(int)size], width, height, cancellationToken);
    }

    private Task<string?> DecodeCopyAsync(ReadOnlySpan<byte> rgba, int width, int height, CancellationToken cancellationToken)
    {
        int size = rgba.Length;
        var copy = ArrayPool<byte>.Shared.Rent(size);
        rgba.CopyTo(copy);
        // The token is checked inside the body, not handed to Task.Run, so the body always
        // runs and the copy always goes back to the pool.
        return Task.Run(() =>
        {
            try
            {
                cancellationToken.ThrowIfCancellationRequested();
                return Decode(copy.AsSpan(0, size), width, height);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(copy);
            }
        });
    }

    private sealed class Workspace
    {
        private readonly QRCodeReader reader = new();
        private readonly Dictionary<DecodeHintType, object> plainHints = new()
        {
            [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
        };
        private readonly Dictionary<DecodeHintType, object> harderHints = new()
        {
            [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
            [DecodeHintType.TRY_HARDER] = true,
        };
        private readonly BinarizerBuffers binarizerBuffers = new();
        private byte[] luminance = [];
        private byte[] turned = [];

        public string? Decode(ReadOnlySpan<byte> rgba, int width, int height, bool tryHarder, bool autoRotate)
        {
            int pixels = width * height;
            if (luminance.Length < pixels) luminance = new byte[pixels];
            if (autoRotate && turned.Length < pixels) turned = new byte[pixels];
            var source = RgbaLuminanceSource.FromRgba(rgba, width, height, luminance, autoRotate ? turned : null);
            var hints = tryHarder ? harderHints : plainHints;

            var result = DecodeOnce(source, hints);
            // A quarter turn is the only other view worth a search: QR finder patterns are
            // symmetric, so the half and three-quarter turns repeat these two.
            if (result == null && autoRotate)
                result = DecodeOnce(source.rotateCounterClockwise(), hints);
            return result?.Text;
        }

        private Result? DecodeOnce(LuminanceSource source, IDictionary<DecodeHintType, object> hints)
        {
            try
            {
                return reader.decode(new BinaryBitmap(new BlockBinarizer(source, binarizerBuffers)), hints);
            }
            finally
            {
                reader.reset();
            }
        }
    }
}
