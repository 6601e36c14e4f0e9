/*
 * Tries a scanning decoder on a run of corpus frames of one category and prints a line for each,
 * with a diagnosis after the frames it misses. Run builds the true position of the code from the
 * frame's corners, then sets each stage of reading against it: the binarised modules, the finder
 * search at full and at half size, and the grid. Oracle and Grey sample along that true position,
 * so finding the code plays no part in their result, and Apply gives the true finder centres.
 */
using Quorvi.App.Platform.Qr;
using Quorvi.App.Tests.Qr;
using Quorvi.Codes;
using ZXing;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Quorvi.Benchmarks.Qr;

/// <summary>Scratch: why frames are missed.</summary>
public static class QrWhy
{
    /// <summary>
    /// The first argument is the category and has to be there; the second is the first frame index
    /// (0 when left out) and the third the number of frames (24). The result is 0 however many
    /// frames are missed.
    /// </summary>
    public static int Run(string[] args)
    {
        string only = args[0];
        int from = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0, count = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 24;
        var decoder = QrDecoder.CreateForScanning();
        for (int i = from; i < from + count; i++)
        {
            var f = CameraCorpus.Frame(only, i);
            var (text, stage) = decoder.DecodeWithStage(f.Image.Pixels, f.Image.Width, f.Image.Height);
            int n = f.Modules;
            var c = f.Corners;
            // Length of the code's first edge divided by its modules, in image pixels: an edge of
            // 145 pixels over 29 modules gives 5.00. The distances below use it as their
            // tolerance.
            float module = MathF.Sqrt((c[1].X - c[0].X) * (c[1].X - c[0].X) + (c[1].Y - c[0].Y) * (c[1].Y - c[0].Y)) / n;
            string line = $"{f}: {(text == f.Payload ? $"read {stage}" : "MISS")} v{(n - 17) / 4} module {module:F2}";
            if (text != f.Payload)
            {
                // Goes to FromRgba as its buffer and is read again by Halve further down, so
                // nothing may overwrite it in between.
                var lum = new byte[f.Image.Width * f.Image.Height];
                var src = RgbaLuminanceSource.FromRgba(f.Image.Pixels, f.Image.Width, f.Image.Height, lum, null);
                var bits = new BlockBinarizer(src, new BinarizerBuffers()).BlackMatrix;
                // Maps module coordinates, 0 to n on both axes, onto the image. The corners must
                // come in the order top left, top right, bottom right, bottom left of the code
                // itself.
                var t = PerspectiveTransform.quadrilateralToQuadrilateral(0, 0, n, 0, n, n, 0, n,
                    c[0].X, c[0].Y, c[1].X, c[1].Y, c[2].X, c[2].Y, c[3].X, c[3].Y);
                // The payload encoded again at the frame's version, as the modules to compare
                // with; 29 modules are version (29 - 17) / 4 = 3.
                var truth = QrCode.Encode(f.Payload!, (n - 17) / 4);
                line += $" | oracle-full: {Oracle(bits, t, truth, src)}";
                // Flipped on a copy, because the detector and the finder scan below still need the
                // matrix as it was binarised.
                var inv = (BitMatrix)bits.Clone(); inv.flip();
                if (f.Category == "inverted") line += $" inv: {Oracle(inv, t, truth, src)}";
                var faint = new MeanBinarizer(src, new BinarizerBuffers(), 32, 3).BlackMatrix;
                line += $" | grey {Grey(src, t, truth, false)} local {Grey(src, t, truth, true)}";
                try
                {
                    var d = new Detector(bits).detect(new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true });
                    // A null result takes the same way as a thrown one and ends as "detect: none".
                    if (d == null) throw new ReaderException();
                    // A finder pattern is 7 modules wide, so its centre lies 3.5 modules from the
                    // edges; with 29 modules the centres are at 3.5 and 25.5.
                    var ft = new[] { Apply(t, 3.5f, 3.5f), Apply(t, n - 3.5f, 3.5f), Apply(t, 3.5f, n - 3.5f) };
                    // The first three points are the finder patterns; a fourth would be the
                    // alignment pattern. A point counts when it is within two modules of a true
                    // centre on both axes.
                    int near = d.Points.Take(3).Count(p => ft.Any(q => MathF.Abs(q.X - p.X) < 2 * module && MathF.Abs(q.Y - p.Y) < 2 * module));
                    line += $" | detect: {near}/3 true, dim {d.Bits.Width}";
                }
                catch (ReaderException) { line += " | detect: none"; }
                var ft2 = new[] { Apply(t, 3.5f, 3.5f), Apply(t, n - 3.5f, 3.5f), Apply(t, 3.5f, n - 3.5f) };
                var cands = FinderScan.Find(bits, 12, []);
                // For top left, top right and bottom left in turn, the place of the true centre in
                // the candidate list, or x when it is missing: "02x" means first, third and not
                // found.
                line += $" | scan {cands.Count} true {string.Concat(ft2.Select(q => cands.FindIndex(p => MathF.Abs(q.X - p.X) < 2 * module && MathF.Abs(q.Y - p.Y) < 2 * module) is var k && k >= 0 ? k.ToString(System.Globalization.CultureInfo.InvariantCulture) : "x"))}";
                int w = f.Image.Width / 2, h = f.Image.Height / 2;
                var half = new byte[w * h];
                RgbaLuminanceSource.Halve(lum, f.Image.Width, f.Image.Height, half);
                var hbits = new BlockBinarizer(RgbaLuminanceSource.FromLuminance(half, w, h), new BinarizerBuffers()).BlackMatrix;
                var hc = FinderScan.Find(hbits, 12, []);
                // Positions are halved but the tolerance is one full-size module, which is two
                // modules at half size and so as wide as in the full-size scan.
                var idx = ft2.Select(q => hc.FindIndex(p => MathF.Abs(q.X / 2 - p.X) < module && MathF.Abs(q.Y / 2 - p.Y) < module)).ToArray();
                // A grid needs three centres, so this part is left out of the line when one is
                // missing.
                if (idx.All(k => k >= 0))
                {
                    var pts = idx.Select(k => new ResultPoint(hc[k].X, hc[k].Y)).ToArray();
                    float mod = idx.Average(k => (hc[k].ModuleX + hc[k].ModuleY) / 2);
                    var res = new List<string>();
                    // The callback notes how many modules of a grid differ from the truth and
                    // returns null, so it never hands back a text and res gets a count for each
                    // grid it is called with.
                    FinderGrid.Read(hbits, pts[0], pts[1], pts[2], mod, [n], new FinderGridBuffers(), g =>
                    {
                        int wr = 0;
                        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) if (g[x, y] != truth[x, y]) wr++;
                        res.Add(wr.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        return null;
                    });
                    line += $" halfgrid [{string.Join(",", res)}] pts {string.Join(" ", pts.Select(p => $"{p.X:F0},{p.Y:F0}"))} true {string.Join(" ", ft2.Select(p => $"{p.X / 2:F0},{p.Y / 2:F0}"))}";
                }
                line += $" half {hc.Count} true {string.Concat(ft2.Select(q => hc.FindIndex(p => MathF.Abs(q.X / 2 - p.X) < module && MathF.Abs(q.Y / 2 - p.Y) < module) is var k && k >= 0 ? k.ToString(System.Globalization.CultureInfo.InvariantCulture) : "x"))}";
            }
            Console.WriteLine(line);
        }
        return 0;
    }

    private static (float X, float Y) Apply(PerspectiveTransform t, float x, float y)
    {
        // transformPoints overwrites the array of x, y pairs in place, so the result is read from
        // the same array.
        var p = new[] { x, y };
        t.transformPoints(p);
        return (p[0], p[1]);
    }

    /// <summary>
    /// Compares a grid sampled from the luminance itself, without a binarised matrix, with the
    /// truth. Gives the number of wrong modules, with " ok" when the decoder still reads it, or
    /// "nogrid".
    /// </summary>
    private static string Grey(LuminanceSource src, PerspectiveTransform t, QrCode truth, bool local)
    {
        int n = truth.Modules;
        var grid = GreyGrid.Sample(src, n, t, local, new float[n * n], new float[2 * n * n]);
        if (grid == null) return "nogrid";
        int wrong = 0;
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) if (grid[x, y] != truth[x, y]) wrong++;
        string? text = null;
        try { text = new Decoder().decode((BitMatrix)grid.Clone(), null)?.Text; } catch (Exception) { }
        return $"{wrong}{(text != null ? " ok" : "")}";
    }

    /// <summary>
    /// Samples the binarised matrix at the true position. Few wrong modules here on a missed frame
    /// point to the search for the code rather than to the binarising.
    /// </summary>
    private static string Oracle(BitMatrix bits, PerspectiveTransform t, QrCode truth, LuminanceSource src)
    {
        int n = truth.Modules;
        var grid = GridSampler.Instance.sampleGrid(bits, n, n, t);
        if (grid == null) return "nogrid";
        int wrong = 0;
        for (int y = 0; y < n; y++) for (int x = 0; x < n; x++) if (grid[x, y] != truth[x, y]) wrong++;
        string? text = null;
        // Decoded from a copy, since ZXing's decoder unmasks the matrix in place and the erasure
        // reading below needs the sampled grid. A decoder exception counts as not read.
        try { text = new Decoder().decode((BitMatrix)grid.Clone(), null)?.Text; } catch (Exception) { }
        string? er = null;
        var cov = ErasureDecoding.CoveredModules(src, n, t);
        int covered = cov?.Count(b => b) ?? 0;
        // Without a coverage map this step is skipped and the line shows "cov 0 er no". The
        // callback turns decoder exceptions into null.
        if (cov != null) er = ErasureDecoding.Read((BitMatrix)grid.Clone(), cov, g => { try { return new Decoder().decode(g, null)?.Text; } catch (Exception) { return null; } });
        return $"{wrong} wrong, {(text != null ? "ok" : "no")}, cov {covered} er {(er != null ? "ok" : "no")}";
    }
}
