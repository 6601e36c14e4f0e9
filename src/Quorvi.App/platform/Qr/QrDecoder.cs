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

    /// <summary>
    /// How many grids one attempt may place on finder-like marks of its own choosing before its remaining
    /// steps are left out (zero: no limit). A count, not a clock, so a busy machine reads what an idle
    /// one reads; it bounds the work on a frame full of code-like marks. The stock search's own grid,
    /// and the cheap first steps that read most codes, always run.
    /// </summary>
    public int GridBudget { get; set; }

    /// <summary>A decoder set up as the scanner uses it: auto-rotate and try-harder on, QR codes only, 100 grids an attempt.</summary>
    public static QrDecoder CreateForScanning() => new() { AutoRotate = true, TryHarder = true, GridBudget = ScanningGrids };

    /// <summary>The scanner's <see cref="GridBudget"/>.</summary>
    public const int ScanningGrids = 100;

    public string? Decode(ReadOnlySpan<byte> rgba, int width, int height) => Read(rgba, width, height).Text;

    /// <summary>Like <see cref="Decode"/>, also telling, when no code was read, what was seen of one.</summary>
    public QrReading Read(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Frame size {width}×{height} has no pixels.");
        if (rgba.Length < checked(width * height * 4))
            throw new ArgumentException($"A {width}×{height} RGBA32 frame needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));

        var workspace = workspaces.TryTake(out var w) ? w : new Workspace();
        try
        {
            var text = workspace.Decode(rgba, width, height, TryHarder, AutoRotate, GridBudget).Text;
            return new QrReading(text, text == null ? workspace.NearMiss : QrNearMiss.None);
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
    public Task<string?> DecodeAsync(ReadOnlySpan<byte> rgba, int width, int height, CancellationToken cancellationToken = default) =>
        TextOf(ReadAsync(rgba, width, height, cancellationToken));

    private static async Task<string?> TextOf(Task<QrReading> reading) => (await reading.ConfigureAwait(false)).Text;

    /// <summary><see cref="Read"/> on a copy of the frame, on a pool thread, as <see cref="DecodeAsync"/>.</summary>
    public Task<QrReading> ReadAsync(ReadOnlySpan<byte> rgba, int width, int height, CancellationToken cancellationToken = default)
    {
        long size = (long)width * height * 4;
        if (width <= 0 || height <= 0 || rgba.Length < size)
            return Task.FromException<QrReading>(new ArgumentException(
                $"A {width}×{height} RGBA32 frame needs {Math.Max(size, 0)} bytes, got {rgba.Length}.", nameof(rgba)));
        return ReadCopyAsync(rgba[..(int)size], width, height, cancellationToken);
    }

    private Task<QrReading> ReadCopyAsync(ReadOnlySpan<byte> rgba, int width, int height, CancellationToken cancellationToken)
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
                return Read(copy.AsSpan(0, size), width, height);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(copy);
            }
        });
    }

    /// <summary>The search steps in the order they are tried; the first that reads a code ends the attempt.</summary>
    internal enum Stage { Full, Half, Turned, HalfInverted, HalfFaint, Small, Enlarged }

    /// <summary>Like <see cref="Decode"/>, also telling which step read the code (for measurements).</summary>
    internal (string? Text, Stage? Stage) DecodeWithStage(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var workspace = workspaces.TryTake(out var w) ? w : new Workspace();
        try
        {
            return workspace.Decode(rgba, width, height, TryHarder, AutoRotate, GridBudget);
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
        private readonly List<ResultPoint> seenPoints = [];
        private readonly List<FinderScan.Candidate> candidates = [];
        private readonly Func<BitMatrix, string?> decodeGrid;
        private readonly Func<BitMatrix, PerspectiveTransform, string?> decodeCovered;
        // The view being read, for a second look at the grey levels under a grid; the frame's own grey
        // levels, and whether the view is turned (then its grids do not map onto the frame by scale alone).
        private LuminanceSource? view;
        private LuminanceSource? fullView;
        private bool viewTurned;

        public Workspace()
        {
            // Finder-like marks the stock search saw, kept for when it finds no code among them.
            var callback = new ResultPointCallback(seenPoints.Add);
            plainHints[DecodeHintType.NEED_RESULT_POINT_CALLBACK] = callback;
            harderHints[DecodeHintType.NEED_RESULT_POINT_CALLBACK] = callback;
            decodeGrid = Decode;
            decodeCovered = DecodeCovered;
        }

        private byte[] luminance = [];
        private byte[] turned = [];
        private byte[] half = [];
        private byte[] halfTurned = [];
        private readonly byte[] crop = new byte[CropSide * CropSide];
        private readonly byte[] large = new byte[4 * CropSide * CropSide];
        private readonly List<(float X, float Y)> smallMarks = [];

        // Frame pixels a side around a small mark: a far code of up to 60 pixels whichever finder the mark is.
        private const int CropSide = 160;
        // Pixels a module below which a mark counts as small, and how many are looked at.
        private const float SmallModule = 3.5f;
        private const int MaxSmallMarks = 4;

        /// <summary>The finder-like marks of the last search, a module small, one for each place.</summary>
        private void KeepSmallMarks()
        {
            smallMarks.Clear();
            foreach (var p in seenPoints)
            {
                if (p is not FinderPattern { EstimatedModuleSize: < SmallModule } || smallMarks.Count >= MaxSmallMarks) continue;
                if (smallMarks.Exists(m => Math.Abs(m.X - p.X) < CropSide / 4 && Math.Abs(m.Y - p.Y) < CropSide / 4)) continue;
                smallMarks.Add((p.X, p.Y));
            }
        }

        /// <summary>What the last <see cref="Decode"/> saw of a code it could not read.</summary>
        public QrNearMiss NearMiss { get; private set; }

        // Grids placed in this attempt, and how many it may place.
        private int grids, gridBudget;

        private bool OutOfGrids => gridBudget > 0 && grids >= gridBudget;

        public (string? Text, Stage? Stage) Decode(ReadOnlySpan<byte> rgba, int width, int height, bool tryHarder, bool autoRotate, int budget)
        {
            grids = 0;
            gridBudget = budget;
            NearMiss = QrNearMiss.None;
            viewScale = 1;
            int pixels = width * height;
            if (luminance.Length < pixels) luminance = new byte[pixels];
            bool small = width / 2 < MinimumHalfSide || height / 2 < MinimumHalfSide;
            // Only a frame too small to halve is turned at full size.
            if (autoRotate && small && turned.Length < pixels) turned = new byte[pixels];
            var full = RgbaLuminanceSource.FromRgba(rgba, width, height, luminance, autoRotate && small ? turned : null);
            fullView = full;
            viewTurned = false;
            var hints = tryHarder ? harderHints : plainHints;

            // Cheap steps first; each later one only runs when the earlier found nothing. The
            // thorough search (every row) is for the frame as it is; the extra views get the
            // quicker one (every few rows) on the half-size picture, which keeps an empty frame's
            // attempt short. A quarter turn is the only other view worth a search: QR finder
            // patterns are symmetric, so the half and three-quarter turns repeat these two.
            // A grainy frame goes to the half-size picture first: averaging halves its noise, and
            // the full-size search spends long on the grain's false finder runs.
            bool grainy = !small && Grain(luminance, width, height) > GrainyFrame;
            if (!grainy)
            {
                if (Read(full, hints, invert: false) is { } text) return (text, Stage.Full);
                KeepSmallMarks();
            }
            if (small)
            {
                viewTurned = true;
                return autoRotate && Read(full.rotateCounterClockwise(), hints, invert: false) is { } turnedFull
                    ? (turnedFull, Stage.Turned) : (null, null);
            }
            int w = width / 2, h = height / 2;
            if (half.Length < w * h) half = new byte[w * h];
            if (autoRotate && halfTurned.Length < w * h) halfTurned = new byte[w * h];
            RgbaLuminanceSource.Halve(luminance, width, height, half);
            var halved = RgbaLuminanceSource.FromLuminance(half, w, h, autoRotate ? halfTurned : null);
            var quick = plainHints;
            viewScale = 2;
            if (Read(halved, quick, invert: false, scan: true) is { } halfText) return (halfText, Stage.Half);
            if (grainy)
            {
                viewScale = 1;
                if (Read(full, hints, invert: false) is { } text) return (text, Stage.Full);
                KeepSmallMarks();
                viewScale = 2;
            }
            if (OutOfGrids) return (null, null);
            viewTurned = true;
            if (autoRotate && Read(halved.rotateCounterClockwise(), quick, invert: false) is { } turnedText)
                return (turnedText, Stage.Turned);
            viewTurned = false;
            // Light codes on a dark ground.
            if (OutOfGrids) return (null, null);
            if (Read(halved, quick, invert: true) is { } inverted) return (inverted, Stage.HalfInverted);
            // A faint print: each pixel against the mean of a narrow window round it, which follows a
            // faint label on a lighter or darker ground; the half-size picture has half the grain.
            if (OutOfGrids) return (null, null);
            if (Read(halved, quick, invert: false, scan: true, faint: true) is { } faint) return (faint, Stage.HalfFaint);
            // A code far away, a pixel or two a module: our own finder search on the frame's threshold
            // picture keeps runs of a pixel or two that the stock one drops, and its grids are read
            // from the grey levels between pixels.
            // In a grainy frame the grain itself is of that size, and no such code can be told from it.
            if (grainy || OutOfGrids) return (null, null);
            viewScale = 1;
            if (ReadSmall(full) is { } tiny) return (tiny, Stage.Small);
            // Around each small finder-like mark the first search saw, enlarged, its finders have runs to find.
            viewScale = 0.5f;
            foreach (var (mx, my) in smallMarks)
            {
                if (OutOfGrids) break;
                int side = Math.Min(CropSide, Math.Min(width, height));
                int left = Math.Clamp((int)mx - side / 2, 0, width - side), top = Math.Clamp((int)my - side / 2, 0, height - side);
                for (int y = 0; y < side; y++)
                    Array.Copy(luminance, (top + y) * width + left, crop, y * side, side);
                RgbaLuminanceSource.Double(crop.AsSpan(0, side * side), side, side, large);
                if (Read(RgbaLuminanceSource.FromLuminance(large, 2 * side, 2 * side), quick, invert: false, scan: true) is { } far)
                    return (far, Stage.Enlarged);
            }
            return (null, null);
        }

        private const int MinimumHalfSide = 80;

        // Typical step between neighbouring pixels above which a frame counts as grainy.
        private const int GrainyFrame = 6;

        /// <summary>
        /// The median step between horizontally neighbouring pixels, on a sample of rows: edges are
        /// few in a frame, so this is the sensor's grain.
        /// </summary>
        private static int Grain(byte[] luminance, int width, int height)
        {
            Span<int> counts = stackalloc int[256];
            counts.Clear();
            int samples = 0;
            for (int y = 8; y < height; y += 16)
            {
                int row = y * width;
                for (int x = 0; x + 1 < width; x += 4)
                {
                    counts[Math.Abs(luminance[row + x + 1] - luminance[row + x])]++;
                    samples++;
                }
            }
            int seen = 0;
            for (int step = 0; step < 256; step++)
                if ((seen += counts[step]) * 2 >= samples) return step;
            return 255;
        }

        // The faint view's window (half-size pixels) and how much darker than its mean a pixel must be.
        private const int FaintRadius = 16, FaintOffset = 3;

        // Pixels of the frame per pixel of the view being read.
        private float viewScale = 1;

        /// <summary>
        /// One view: the stock detector and grid; then, when its finders were found but the grid
        /// did not read, a grid fitted to their outlines; then, when it found no code, every three
        /// of the finder-like marks it saw, or with <paramref name="scan"/> those of our own
        /// slant-tolerant search.
        /// </summary>
        private string? Read(LuminanceSource source, IDictionary<DecodeHintType, object> hints, bool invert, bool scan = false, bool faint = false)
        {
            view = source;
            var bits = faint
                ? new MeanBinarizer(source, binarizerBuffers, FaintRadius, FaintOffset).BlackMatrix
                : new BlockBinarizer(source, binarizerBuffers).BlackMatrix;
            if (invert) bits.flip();
            seenPoints.Clear();
            DetectorResult? detected;
            try
            {
                detected = new Detector(bits).detect(hints);
            }
            catch (ReaderException)
            {
                detected = null;
            }
            if (detected != null)
            {
                if (Decode(detected.Bits) is { } text) return text;
                var points = detected.Points;
                if (points.Length >= 3)
                {
                    if (NearMiss == QrNearMiss.None)
                    {
                        // Points are bottom left, top left, top right.
                        float seen = points.Take(3).Average(p => (p as FinderPattern)?.EstimatedModuleSize ?? 0);
                        NearMiss = QrReading.Classify(points[1].X * viewScale, points[1].Y * viewScale, points[2].X * viewScale,
                            points[2].Y * viewScale, points[0].X * viewScale, points[0].Y * viewScale, seen * viewScale);
                    }
                    int guess = detected.Bits.Width;
                    ReadOnlySpan<int> sizes = guess == 21 ? [21, 25] : guess == 25 ? [25, 21] : [guess, 21, 25];
                    float module = points.Take(3).Average(p => (p as FinderPattern)?.EstimatedModuleSize ?? 0);
                    foreach (var (bottomLeft, topLeft, topRight) in FinderScan.Orders(points[0], points[1], points[2]))
                    {
                        if (FinderGrid.Read(bits, topLeft, topRight, bottomLeft, module, sizes, gridBuffers, decodeGrid, decodeCovered) is { } slanted)
                            return slanted;
                        // The stock order failing on a grid it estimated itself: try the others at the doll sizes only.
                        sizes = [21, 25];
                    }
                }
            }
            if (scan)
                FinderScan.Find(bits, MaxCandidates, candidates);
            else if (detected == null && seenPoints.Count >= 3)
            {
                candidates.Clear();
                foreach (var p in seenPoints)
                {
                    float module = (p as FinderPattern)?.EstimatedModuleSize ?? 0;
                    if (candidates.Count < MaxCandidates) candidates.Add(new FinderScan.Candidate(p.X, p.Y, module, module, 1));
                }
            }
            else
                return null;
            foreach (var (bottomLeft, topLeft, topRight, module) in FinderScan.Triples(candidates))
            {
                if (OutOfGrids) return null;
                grids++;
                if (FinderGrid.Read(bits, topLeft, topRight, bottomLeft, module, [21, 25], gridBuffers, decodeGrid, decodeCovered) is { } found)
                    return found;
            }
            return scan ? ReadPairs(bits) : null;
        }

        private const int MaxCandidates = 6;

        // Candidates, the best confirmed, among which two finders of a code are looked for.
        private const int PairCandidates = 4;

        /// <summary>Codes with one finder hidden or cut off, from two of the candidates.</summary>
        private string? ReadPairs(BitMatrix bits)
        {
            guessed = true;
            try
            {
                foreach (var (bottomLeft, topLeft, topRight, module) in FinderScan.Pairs(candidates, PairCandidates))
                {
                    if (OutOfGrids) return null;
                    grids++;
                    if (FinderGrid.Read(bits, topLeft, topRight, bottomLeft, module, [21, 25], gridBuffers, decodeGrid, decodeCovered) is { } found)
                        return found;
                }
                return null;
            }
            finally
            {
                guessed = false;
            }
        }

        // A finder of the grid being read is guessed: its timing patterns must show as well.
        private bool guessed;

        /// <summary>Every three small finder-like marks of the frame's threshold picture as one code's finders.</summary>
        private string? ReadSmall(LuminanceSource source)
        {
            view = source;
            var bits = new BlockBinarizer(source, binarizerBuffers).BlackMatrix;
            // Dark finders, then light ones (a light code on a dark ground); the grey levels read either.
            // Light codes are otherwise looked for only at half size, where one of up to twice this
            // module size is as small.
            for (int pass = 0; pass < 2; pass++)
            {
                if (pass == 1) bits.flip();
                FinderScan.Find(bits, MaxCandidates, candidates, pass == 0 ? SmallModule : 2 * SmallModule);
                if (candidates.Count < 3) continue;
                foreach (var (bottomLeft, topLeft, topRight, module) in FinderScan.Triples(candidates))
                {
                    if (OutOfGrids) return null;
                    grids++;
                    if (FinderGrid.Read(bits, topLeft, topRight, bottomLeft, module, [21, 25], gridBuffers, decodeGrid, decodeCovered) is { } found)
                        return found;
                }
            }
            return null;
        }

        /// <summary>
        /// A grid that did not read, again with the codewords under a cover taken as lost; then sampled
        /// from the grey levels (the frame's own when the view is its half-size picture), plain and
        /// against each module's surroundings, each with the cover's codewords lost too; then with its
        /// columns and rows where its timing patterns put them. A grid whose finders do not show on the
        /// grey levels gets none of this.
        /// </summary>
        private string? DecodeCovered(BitMatrix grid, PerspectiveTransform transform)
        {
            if (view == null) return null;
            int size = grid.Width;
            var source = view;
            var placed = transform;
            if (viewScale == 2 && !viewTurned && fullView != null)
            {
                // The same grid on the frame itself: twice the pixels a module.
                float[] corners = [0, 0, size, 0, size, size, 0, size];
                transform.transformPoints(corners);
                placed = PerspectiveTransform.quadrilateralToQuadrilateral(0, 0, size, 0, size, size, 0, size,
                    2 * corners[0], 2 * corners[1], 2 * corners[2], 2 * corners[3], 2 * corners[4], 2 * corners[5], 2 * corners[6], 2 * corners[7]);
                source = fullView;
            }
            if (greyLevels.Length < size * size)
            {
                greyLevels = new float[size * size];
                greyPoints = new float[2 * size * size];
            }
            // A grid whose finders do not show on the grey levels either lies on no code: not worth more.
            var plain = GreyGrid.Sample(source, size, placed, false, greyLevels, greyPoints);
            if (plain == null || GreyGrid.FindersSeen(plain) < 2) return null;
            if (guessed && !GreyGrid.TimingSeen(plain)) return null;
            // What follows costs as much as several grids placed.
            grids += RetryCost;
            var covered = ErasureDecoding.CoveredModules(view, size, transform);
            if (covered != null && ErasureDecoding.Read(grid, covered, decodeGrid) is { } text) return text;
            foreach (bool local in (ReadOnlySpan<bool>)[false, true])
            {
                var grey = local ? GreyGrid.Sample(source, size, placed, true, greyLevels, greyPoints) : plain;
                if (grey == null) continue;
                var kept = covered != null ? (BitMatrix)grey.Clone() : null;
                if (Decode(grey) is { } read) return read;
                if (kept != null && ErasureDecoding.Read(kept, covered!, decodeGrid) is { } again) return again;
            }
            // A label round a bottle: its columns crowd together towards its sides, as its timing patterns show.
            if (warpColumns.Length < size)
            {
                warpColumns = new float[size];
                warpRows = new float[size];
            }
            if (!GreyGrid.TimingWarp(source, size, placed, warpColumns, warpRows)) return null;
            foreach (bool local in (ReadOnlySpan<bool>)[false, true])
            {
                if (GreyGrid.Sample(source, size, placed, local, greyLevels, greyPoints, warpColumns, warpRows) is not { } warped) continue;
                if (Decode(warped) is { } read) return read;
            }
            return null;
        }

        // Grids a second look at a grid whose finders show counts for in the budget.
        private const int RetryCost = 3;

        private float[] warpColumns = [];
        private float[] warpRows = [];

        private float[] greyLevels = [];
        private float[] greyPoints = [];

        private string? Decode(BitMatrix bits)
        {
            try
            {
                return decoder.decode(bits, plainHints)?.Text;
            }
            // The stock decoder also fails this way on some grids whose codewords are valid but say nothing sensible.
            catch (Exception e) when (e is ReaderException or NullReferenceException or IndexOutOfRangeException or ArgumentException)
            {
                return null;
            }
        }
    }
}
