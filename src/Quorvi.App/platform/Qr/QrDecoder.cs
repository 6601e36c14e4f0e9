using System.Buffers;
using System.Collections.Concurrent;
using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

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
            return workspace.Decode(rgba, width, height, TryHarder, AutoRotate).Text;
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

    /// <summary>The search steps in the order they are tried; the first that reads a code ends the attempt.</summary>
    internal enum Stage { Full, Half, FullTurned, HalfTurned, HalfInverted, FullInverted }

    /// <summary>Like <see cref="Decode"/>, also telling which step read the code (for measurements).</summary>
    internal (string? Text, Stage? Stage) DecodeWithStage(ReadOnlySpan<byte> rgba, int width, int height)
    {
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

    private sealed class Workspace
    {
        private readonly Decoder decoder = new();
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
        private readonly FinderGridBuffers gridBuffers = new();
        private byte[] luminance = [];
        private byte[] turned = [];
        private byte[] half = [];
        private byte[] halfTurned = [];

        public (string? Text, Stage? Stage) Decode(ReadOnlySpan<byte> rgba, int width, int height, bool tryHarder, bool autoRotate)
        {
            int pixels = width * height;
            if (luminance.Length < pixels) luminance = new byte[pixels];
            if (autoRotate && turned.Length < pixels) turned = new byte[pixels];
            var full = RgbaLuminanceSource.FromRgba(rgba, width, height, luminance, autoRotate ? turned : null);
            var hints = tryHarder ? harderHints : plainHints;

            // Cheap steps first; each later one only runs when the earlier found nothing. The
            // thorough search (every row) is for the frame as it is; the extra views get the
            // quicker one (every few rows), which keeps an empty frame's attempt short.
            // A quarter turn is the only other view worth a search: QR finder patterns are
            // symmetric, so the half and three-quarter turns repeat these two.
            if (Read(full, hints, invert: false) is { } text) return (text, Stage.Full);
            var quick = plainHints;
            RgbaLuminanceSource? small = null;
            if (width / 2 >= MinimumHalfSide && height / 2 >= MinimumHalfSide)
            {
                int w = width / 2, h = height / 2;
                if (half.Length < w * h) half = new byte[w * h];
                if (autoRotate && halfTurned.Length < w * h) halfTurned = new byte[w * h];
                RgbaLuminanceSource.Halve(luminance, width, height, half);
                small = RgbaLuminanceSource.FromLuminance(half, w, h, autoRotate ? halfTurned : null);
                if (Read(small, quick, invert: false) is { } halfText) return (halfText, Stage.Half);
            }
            if (autoRotate)
            {
                if (Read(full.rotateCounterClockwise(), quick, invert: false) is { } turnedText) return (turnedText, Stage.FullTurned);
            }
            // Light codes on a dark ground.
            if (small != null && Read(small, quick, invert: true) is { } inverted) return (inverted, Stage.HalfInverted);
            return (null, null);
        }

        private const int MinimumHalfSide = 80;

        private string? Read(LuminanceSource source, IDictionary<DecodeHintType, object> hints, bool invert)
        {
            var bits = new BlockBinarizer(source, binarizerBuffers).BlackMatrix;
            if (invert) bits.flip();
            DetectorResult? detected;
            try
            {
                detected = new Detector(bits).detect(hints);
            }
            catch (ReaderException)
            {
                return null;
            }
            if (detected == null) return null;
            if (Decode(detected.Bits, hints) is { } text) return text;
            // The stock grid guesses the fourth corner; under a slant, fit it from the finder outlines.
            var points = detected.Points;
            if (points.Length < 3) return null;
            ResultPoint bottomLeft = points[0], topLeft = points[1], topRight = points[2];
            int guess = detected.Bits.Width;
            bool seenGuess = false;
            // The stock estimate of the size first, then the sizes of the codes on the dolls.
            foreach (int dimension in (ReadOnlySpan<int>)[guess, 21, 25])
            {
                if (dimension == guess && seenGuess) continue;
                seenGuess |= dimension == guess;
                var sampled = FinderGrid.Sample(bits, topLeft, topRight, bottomLeft, dimension, gridBuffers);
                if (sampled != null && Decode(sampled, hints) is { } slanted) return slanted;
            }
            return null;
        }

        private string? Decode(BitMatrix bits, IDictionary<DecodeHintType, object> hints)
        {
            try
            {
                return decoder.decode(bits, hints)?.Text;
            }
            catch (ReaderException)
            {
                return null;
            }
        }
    }
}
