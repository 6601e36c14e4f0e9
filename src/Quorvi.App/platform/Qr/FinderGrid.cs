using ZXing;
using ZXing.Common;

namespace Quorvi.App.Platform.Qr;

/// <summary>
/// Finds the module grid of a code seen at a slant from the outlines of its three finder patterns.
/// The stock detector takes the fourth corner as the corner of a parallelogram, which fails from
/// about 20° of view angle on codes without an alignment pattern (version 1). Here the outer dark
/// ring of each finder is traced, its four corners found, and a perspective transform fitted to
/// those twelve corners and the three centres, so the slant itself says where the fourth corner is.
/// </summary>
internal static class FinderGrid
{
    /// <summary>
    /// Traces the finders whose centres are <paramref name="topLeft"/>, <paramref name="topRight"/> and
    /// <paramref name="bottomLeft"/>, then for each size in <paramref name="dimensions"/> fits the grid,
    /// samples it from <paramref name="image"/> and hands it to <paramref name="read"/>; the first text
    /// read wins. Null when the outlines cannot be traced or nothing reads. <paramref name="moduleSize"/>,
    /// the finders' module size as their search measured it (0: not known), bounds how far out a ring is looked for.
    /// </summary>
    public static string? Read(BitMatrix image, ResultPoint topLeft, ResultPoint topRight, ResultPoint bottomLeft,
        float moduleSize, ReadOnlySpan<int> dimensions, FinderGridBuffers buffers, Func<BitMatrix, string?> read,
        Func<BitMatrix, PerspectiveTransform, string?>? retry = null)
    {
        Span<double> traced = stackalloc double[30];
        Span<bool> rings = stackalloc bool[3];
        // A ring that cannot be traced (a finger over it, or too few pixels a module) leaves its centre
        // to the fit; with none traced the grid is the parallelogram of the three centres.
        if (!Trace(image, topLeft, topRight, bottomLeft, moduleSize, buffers, traced, rings)) return null;
        Span<double> from = stackalloc double[32];
        Span<double> to = stackalloc double[32];
        foreach (int dimension in dimensions)
        {
            int n = 0, finder = 0;
            foreach (var (u, v) in (ReadOnlySpan<(double, double)>)[(0, 0), (dimension - 7, 0), (0, dimension - 7)])
            {
                // Corners in the order (-,-), (+,-), (+,+), (-,+) of the code's own axes, then the centre.
                int k = 0;
                foreach (var (du, dv) in (ReadOnlySpan<(double, double)>)[(0, 0), (7, 0), (7, 7), (0, 7), (3.5, 3.5)])
                {
                    if (k == 4 || rings[finder])
                    {
                        from[2 * n] = u + du;
                        from[2 * n + 1] = v + dv;
                        to[2 * n] = traced[10 * finder + 2 * k];
                        to[2 * n + 1] = traced[10 * finder + 2 * k + 1];
                        n++;
                    }
                    k++;
                }
                finder++;
            }
            if (n == 3)
            {
                // The fourth corner of the parallelogram the centres span.
                from[6] = dimension - 3.5;
                from[7] = dimension - 3.5;
                to[6] = traced[18] + traced[28] - traced[8];
                to[7] = traced[19] + traced[29] - traced[9];
                n = 4;
            }
            var h = FitHomography(from[..(2 * n)], to[..(2 * n)]);
            if (h == null) continue;
            var (x0, y0) = Apply(h, 0, 0);
            var (x1, y1) = Apply(h, dimension, 0);
            var (x2, y2) = Apply(h, dimension, dimension);
            var (x3, y3) = Apply(h, 0, dimension);
            var transform = PerspectiveTransform.quadrilateralToQuadrilateral(
                0, 0, dimension, 0, dimension, dimension, 0, dimension,
                (float)x0, (float)y0, (float)x1, (float)y1, (float)x2, (float)y2, (float)x3, (float)y3);
            var sampled = GridSampler.Instance.sampleGrid(image, dimension, dimension, transform) ?? SampleCut(image, dimension, transform);
            if (sampled == null) continue;
            // The reader turns and unmasks the grid it is given; a second look needs it as sampled.
            var kept = retry != null ? (BitMatrix)sampled.Clone() : null;
            // A grid whose finders do not show lies off the code; only the grey levels may still see it.
            if (GreyGrid.FindersSeen(sampled) >= 2 && read(sampled) is { } text) return text;
            if (kept != null && retry!(kept, transform) is { } again) return again;
        }
        return null;
    }

    /// <summary>
    /// The grid of a code that runs off the edge of the picture (held too close): the modules outside
    /// are left light, for the caller to take as lost. Null when a quarter or more of them are outside.
    /// </summary>
    private static BitMatrix? SampleCut(BitMatrix image, int dimension, PerspectiveTransform transform)
    {
        var points = new float[2 * dimension];
        var grid = new BitMatrix(dimension);
        int outside = 0;
        for (int y = 0; y < dimension; y++)
        {
            for (int x = 0; x < dimension; x++)
            {
                points[2 * x] = x + 0.5f;
                points[2 * x + 1] = y + 0.5f;
            }
            transform.transformPoints(points);
            for (int x = 0; x < dimension; x++)
            {
                float px = points[2 * x], py = points[2 * x + 1];
                if (!(px >= 0 && py >= 0 && px < image.Width && py < image.Height))
                {
                    outside++;
                    continue;
                }
                if (image[(int)px, (int)py]) grid[x, y] = true;
            }
        }
        return 4 * outside >= dimension * dimension ? null : grid;
    }

    /// <summary>
    /// The outer corners of each finder's ring and its centre, in the order top left, top right,
    /// bottom left, five points (ten numbers) each, and for each finder whether its ring was traced;
    /// false when the three centres span no code.
    /// </summary>
    private static bool Trace(BitMatrix image, ResultPoint topLeft, ResultPoint topRight, ResultPoint bottomLeft,
        float moduleSize, FinderGridBuffers buffers, Span<double> points, Span<bool> traced)
    {
        double ex = topRight.X - topLeft.X, ey = topRight.Y - topLeft.Y;
        double fx = bottomLeft.X - topLeft.X, fy = bottomLeft.Y - topLeft.Y;
        double det = ex * fy - ey * fx;
        if (Math.Abs(det) < 1) return false;
        // The axes in units of the centre-to-centre vectors; a ring's own scale is measured as it is traced.
        var frame = new Frame(ex, ey, fx, fy, det, Math.Sqrt(ex * ex + ey * ey) / 14, Math.Sqrt(fx * fx + fy * fy) / 14);
        // A ring lies within 3.5 modules of its centre; a slant can stretch one side to about twice that.
        double reach = moduleSize > 0 ? 8 * moduleSize + 4 : 8 * Math.Max(frame.ModuleX, frame.ModuleY) + 4;
        int n = 0;
        foreach (var centre in (ReadOnlySpan<ResultPoint>)[topLeft, topRight, bottomLeft])
        {
            traced[n] = RingCorners(image, centre.X, centre.Y, frame, reach, buffers, points.Slice(10 * n, 8));
            points[10 * n + 8] = centre.X;
            points[10 * n + 9] = centre.Y;
            n++;
        }
        return true;
    }

    /// <summary>The code's axes at the finder patterns, to tell a finder's four corners apart.</summary>
    private readonly record struct Frame(double Ex, double Ey, double Fx, double Fy, double Det, double ModuleX, double ModuleY)
    {
        /// <summary>(dx, dy) in modules along the code's x and y axes.</summary>
        public (double S, double T) Modules(double dx, double dy)
        {
            double a = (dx * Fy - dy * Fx) / Det, b = (Ex * dy - Ey * dx) / Det;
            // a and b are fractions of the centre-to-centre vectors; turn them into modules.
            double lengthX = Math.Sqrt(Ex * Ex + Ey * Ey) / ModuleX, lengthY = Math.Sqrt(Fx * Fx + Fy * Fy) / ModuleY;
            return (a * lengthX, b * lengthY);
        }
    }

    private const int Rays = 96;

    /// <summary>
    /// Finds the outer edge of the finder's dark ring at (cx, cy) along rays cast from its centre
    /// (dark stone, light gap, dark ring, then light: the edge), fits a straight line to the edge
    /// points of each of the four sides, and writes the lines' crossings, the ring's outer corners
    /// (-,-), (+,-), (+,+), (-,+) in the code's axes, into <paramref name="corners"/>. Rays stop at
    /// the ring, so the code's data next to it cannot pull the outline out of shape.
    /// </summary>
    private static bool RingCorners(BitMatrix image, float cx, float cy, Frame frame, double reach, FinderGridBuffers buffers, Span<double> corners)
    {
        int x = (int)cx, y = (int)cy;
        if (!Inside(image, x, y) || !image[x, y]) return false;
        var edge = buffers.Edge;
        edge.Clear();
        for (int i = 0; i < Rays; i++)
        {
            double angle = 2 * Math.PI * i / Rays;
            double dx = Math.Cos(angle), dy = Math.Sin(angle);
            int state = 0; // 0 stone, 1 gap, 2 ring
            for (double r = 0.5; r < reach; r += 0.5)
            {
                double px = cx + dx * r, py = cy + dy * r;
                int ix = (int)Math.Floor(px), iy = (int)Math.Floor(py);
                if (!Inside(image, ix, iy)) break;
                bool dark = image[ix, iy];
                if (state == 0 && !dark) state = 1;
                else if (state == 1 && dark) state = 2;
                else if (state == 2 && !dark)
                {
                    // The edge lies between this sample and the last dark one.
                    double er = r - 0.25;
                    var (s, t) = frame.Modules(dx * er, dy * er);
                    edge.Add((cx + dx * er, cy + dy * er, s, t));
                    break;
                }
            }
        }
        if (edge.Count < Rays / 2) return false;

        // Sides by the larger of |s| and |t|; points near a diagonal belong to two sides and are left out.
        Span<double> lines = stackalloc double[16]; // per side: point (x, y) and direction (dx, dy)
        for (int side = 0; side < 4; side++)
        {
            double sx = 0, sy = 0;
            int n = 0;
            foreach (var (ex, ey, s, t) in edge)
                if (OnSide(side, s, t)) { sx += ex; sy += ey; n++; }
            if (n < 4) return false;
            double mx = sx / n, my = sy / n, cxx = 0, cxy = 0, cyy = 0;
            foreach (var (ex, ey, s, t) in edge)
            {
                if (!OnSide(side, s, t)) continue;
                cxx += (ex - mx) * (ex - mx);
                cxy += (ex - mx) * (ey - my);
                cyy += (ey - my) * (ey - my);
            }
            // Direction of the line: the main axis of the points' spread.
            double theta = 0.5 * Math.Atan2(2 * cxy, cxx - cyy);
            lines[4 * side] = mx;
            lines[4 * side + 1] = my;
            lines[4 * side + 2] = Math.Cos(theta);
            lines[4 * side + 3] = Math.Sin(theta);
        }
        // Sides: 0 left (-s), 1 right (+s), 2 top (-t), 3 bottom (+t).
        ReadOnlySpan<(int A, int B)> meets = [(0, 2), (1, 2), (1, 3), (0, 3)];
        for (int k = 0; k < 4; k++)
        {
            if (!Cross(lines.Slice(4 * meets[k].A, 4), lines.Slice(4 * meets[k].B, 4), out double qx, out double qy)) return false;
            // A corner far from the ring says the lines were not the ring's sides.
            if (Math.Abs(qx - cx) > reach || Math.Abs(qy - cy) > reach) return false;
            corners[2 * k] = qx;
            corners[2 * k + 1] = qy;
        }
        // A ring pulled out of shape (something over part of it) is off centre or has opposite sides
        // of unlike length; its centre alone then serves the fit better.
        double ox = (corners[0] + corners[2] + corners[4] + corners[6]) / 4, oy = (corners[1] + corners[3] + corners[5] + corners[7]) / 4;
        double module = Math.Max(frame.ModuleX, frame.ModuleY);
        if (Math.Abs(ox - cx) > module || Math.Abs(oy - cy) > module) return false;
        for (int k = 0; k < 2; k++)
        {
            double a = Distance(corners, k, k + 1), b = Distance(corners, k + 2, (k + 3) % 4);
            if (Math.Max(a, b) > 1.3 * Math.Min(a, b)) return false;
        }
        return true;
    }

    private static double Distance(ReadOnlySpan<double> corners, int i, int j) =>
        Math.Sqrt(Math.Pow(corners[2 * i] - corners[2 * j], 2) + Math.Pow(corners[2 * i + 1] - corners[2 * j + 1], 2));

    private static bool OnSide(int side, double s, double t)
    {
        double a = Math.Abs(s), b = Math.Abs(t);
        if (Math.Abs(a - b) < 0.25 * Math.Max(a, b)) return false;
        return side switch
        {
            0 => a > b && s < 0,
            1 => a > b && s > 0,
            2 => b > a && t < 0,
            _ => b > a && t > 0,
        };
    }

    private static bool Cross(ReadOnlySpan<double> p, ReadOnlySpan<double> q, out double x, out double y)
    {
        // p0 + a·pd = q0 + b·qd
        double det = p[2] * q[3] - p[3] * q[2];
        x = y = 0;
        if (Math.Abs(det) < 1e-6) return false;
        double a = ((q[0] - p[0]) * q[3] - (q[1] - p[1]) * q[2]) / det;
        x = p[0] + a * p[2];
        y = p[1] + a * p[3];
        return true;
    }

    private static bool Inside(BitMatrix image, int x, int y) => x >= 0 && y >= 0 && x < image.Width && y < image.Height;

    /// <summary>Least-squares homography (h33 = 1) taking each (u, v) of <paramref name="from"/> to (x, y) of <paramref name="to"/>.</summary>
    internal static double[]? FitHomography(ReadOnlySpan<double> from, ReadOnlySpan<double> to)
    {
        int n = from.Length / 2;
        // Centre and scale both point sets so the normal equations stay well conditioned.
        Normalise(from, out double fu, out double fv, out double fs);
        Normalise(to, out double tx, out double ty, out double ts);
        Span<double> ata = stackalloc double[64];
        Span<double> atb = stackalloc double[8];
        ata.Clear();
        atb.Clear();
        Span<double> row = stackalloc double[8];
        for (int i = 0; i < n; i++)
        {
            double u = (from[2 * i] - fu) * fs, v = (from[2 * i + 1] - fv) * fs;
            double x = (to[2 * i] - tx) * ts, y = (to[2 * i + 1] - ty) * ts;
            for (int eq = 0; eq < 2; eq++)
            {
                double target;
                if (eq == 0)
                {
                    row[0] = u; row[1] = v; row[2] = 1; row[3] = 0; row[4] = 0; row[5] = 0; row[6] = -u * x; row[7] = -v * x;
                    target = x;
                }
                else
                {
                    row[0] = 0; row[1] = 0; row[2] = 0; row[3] = u; row[4] = v; row[5] = 1; row[6] = -u * y; row[7] = -v * y;
                    target = y;
                }
                for (int r = 0; r < 8; r++)
                {
                    atb[r] += row[r] * target;
                    for (int c = 0; c < 8; c++) ata[r * 8 + c] += row[r] * row[c];
                }
            }
        }
        if (!Solve(ata, atb)) return null;
        // Undo the normalisation: H = T⁻¹ · Hn · F.
        double[] hn = [atb[0], atb[1], atb[2], atb[3], atb[4], atb[5], atb[6], atb[7], 1];
        double[] f = [fs, 0, -fu * fs, 0, fs, -fv * fs, 0, 0, 1];
        double[] tInverse = [1 / ts, 0, tx, 0, 1 / ts, ty, 0, 0, 1];
        var h = Multiply(tInverse, Multiply(hn, f));
        if (Math.Abs(h[8]) < 1e-12) return null;
        for (int i = 0; i < 9; i++) h[i] /= h[8];
        return h;
    }

    internal static (double X, double Y) Apply(double[] h, double u, double v)
    {
        double w = h[6] * u + h[7] * v + h[8];
        return ((h[0] * u + h[1] * v + h[2]) / w, (h[3] * u + h[4] * v + h[5]) / w);
    }

    private static void Normalise(ReadOnlySpan<double> points, out double mx, out double my, out double scale)
    {
        int n = points.Length / 2;
        mx = my = 0;
        for (int i = 0; i < n; i++) { mx += points[2 * i]; my += points[2 * i + 1]; }
        mx /= n;
        my /= n;
        double spread = 0;
        for (int i = 0; i < n; i++) spread += Math.Sqrt(Math.Pow(points[2 * i] - mx, 2) + Math.Pow(points[2 * i + 1] - my, 2));
        spread /= n;
        scale = spread > 0 ? Math.Sqrt(2) / spread : 1;
    }

    private static double[] Multiply(double[] a, double[] b)
    {
        var c = new double[9];
        for (int r = 0; r < 3; r++)
            for (int k = 0; k < 3; k++)
                c[r * 3 + k] = a[r * 3] * b[k] + a[r * 3 + 1] * b[3 + k] + a[r * 3 + 2] * b[6 + k];
        return c;
    }

    /// <summary>Gaussian elimination with partial pivoting; the answer replaces <paramref name="b"/>.</summary>
    private static bool Solve(Span<double> a, Span<double> b)
    {
        const int n = 8;
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int r = col + 1; r < n; r++)
                if (Math.Abs(a[r * n + col]) > Math.Abs(a[pivot * n + col])) pivot = r;
            if (Math.Abs(a[pivot * n + col]) < 1e-12) return false;
            if (pivot != col)
            {
                for (int c = 0; c < n; c++) (a[col * n + c], a[pivot * n + c]) = (a[pivot * n + c], a[col * n + c]);
                (b[col], b[pivot]) = (b[pivot], b[col]);
            }
            for (int r = col + 1; r < n; r++)
            {
                double factor = a[r * n + col] / a[col * n + col];
                if (factor == 0) continue;
                for (int c = col; c < n; c++) a[r * n + c] -= factor * a[col * n + c];
                b[r] -= factor * b[col];
            }
        }
        for (int r = n - 1; r >= 0; r--)
        {
            double sum = b[r];
            for (int c = r + 1; c < n; c++) sum -= a[r * n + c] * b[c];
            b[r] = sum / a[r * n + r];
        }
        return true;
    }
}

/// <summary>Scratch space for <see cref="FinderGrid"/>, kept from frame to frame.</summary>
internal sealed class FinderGridBuffers
{
    /// <summary>Edge points of one finder's ring: pixel position and position in modules along the code's axes.</summary>
    public List<(double X, double Y, double S, double T)> Edge { get; } = [];
}
