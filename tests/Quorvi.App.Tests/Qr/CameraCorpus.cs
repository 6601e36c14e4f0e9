using Quorvi.App.Platform.Qr;
using Quorvi.Codes;

namespace Quorvi.App.Tests.Qr;

/// <summary>One frame of the corpus: what it shows and the text its code holds (null: no code).</summary>
public sealed record CorpusFrame(string Category, int Index, string? Payload, RgbaImage Image)
{
    /// <summary>Where the code's corners (without its quiet zone) lie in the frame, top left first, clockwise in the code's own axes; empty without a code.</summary>
    public IReadOnlyList<(float X, float Y)> Corners { get; init; } = [];

    /// <summary>Modules a side of the code (0: none).</summary>
    public int Modules { get; init; }

    public override string ToString() => $"{Category} #{Index}";
}

/// <summary>
/// 1280 × 720 frames as a webcam or phone sees a printed code: the label is placed in 3D in front
/// of a pinhole camera (turned, tilted, near or far), lit unevenly, then the frame gets lens blur,
/// glare, sensor noise and JPEG loss as a category asks. Every frame comes from a fixed seed, so
/// the corpus is the same on every run and is never stored.
/// </summary>
public static class CameraCorpus
{
    /// <summary>
    /// Both sides are multiples of 8, which lets the JPEG step cover the frame with whole blocks,
    /// 160 by 90.
    /// </summary>
    public const int Width = 1280, Height = 720;
    private const float Focal = 1000f; // about a 65° wide view at 1280 px

    /// <summary>The categories and how many frames each has; "empty" frames hold no code.</summary>
    public static readonly IReadOnlyList<(string Name, int Count)> Categories =
    [
        ("perspective", 24), ("view angle", 24), ("sensor noise", 18), ("mild noise", 16),
        ("combined", 24), ("clutter", 24), ("inverted", 12), ("blur", 16), ("low contrast", 16),
        ("glare", 16), ("jpeg", 16), ("far and small", 24), ("finger", 24), ("motion blur", 16),
        ("low light", 16), ("curved", 16), ("empty", 24),
    ];

    /// <summary>
    /// Frames are rendered while the sequence is walked, and again on a second walk. The counts add
    /// up to 222 frames of about 3.7 MB of pixels each, so take them one at a time.
    /// </summary>
    public static IEnumerable<CorpusFrame> All() =>
        Categories.SelectMany(c => Enumerable.Range(0, c.Count).Select(i => Frame(c.Name, i)));

    public static CorpusFrame Frame(string category, int index)
    {
        var random = new Random(HashCode(category) * 1000 + index);
        var shot = Shot.For(category, random);
        var frame = shot.Clutter ? Clutter(random) : Scene(random, shot.Dark);
        string? payload = null;
        (float X, float Y)[] corners = [];
        int modules = 0;
        if (category != "empty")
        {
            payload = Payload(random);
            var code = QrCode.Encode(payload, random.NextDouble() < 0.25 ? 2 : 1);
            modules = code.Modules;
            corners = DrawLabel(frame, code, shot, random);
            if (shot.Finger > 0) Finger(frame, corners, shot.Finger, random);
        }
        else if (random.NextDouble() < 0.5)
        {
            // Square prints that are no code: a finder-like target and a checkerboard.
            DrawTargets(frame, random);
        }
        Light(frame, shot, random);
        if (shot.Blur > 0) Blur(frame, shot.Blur);
        if (shot.Motion > 0) MotionBlur(frame, shot.Motion, (float)(random.NextDouble() * Math.PI));
        if (shot.Gain < 1) LowLight(frame, shot.Gain, random);
        if (shot.Noise > 0) Noise(frame, shot.Noise, random);
        if (shot.JpegQuality > 0) Jpeg.RoundTrip(frame, shot.JpegQuality);
        return new CorpusFrame(category, index, payload, frame) { Corners = corners, Modules = modules };
    }

    /// <summary>
    /// A hash of its own, because string.GetHashCode differs from one .NET process to the next and
    /// would change the corpus on each run. For "a" it gives 17 * 31 + 97 = 624; the mask keeps the
    /// seed from turning negative.
    /// </summary>
    private static int HashCode(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h & 0xFFFF;
    }

    private static string Payload(Random random)
    {
        // Leaves out I, O, 0 and 1, which are easily mixed up in print; 32 characters remain.
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        // ToArray makes the draws at once and in order. The payloads come out 6 or 18 characters
        // long.
        string Take(int n) => new(Enumerable.Range(0, n).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
        // Character codes, and now and then a longer joker code.
        return random.NextDouble() < 0.75 ? "LJ" + Take(4) : "JK" + Take(16);
    }

    /// <summary>How one frame is taken.</summary>
    private sealed class Shot
    {
        public float CodeWidth = 200;      // projected width of the 21+ module area when seen face on, px
        public float Roll, Tilt, TiltAxis; // degrees: in-plane turn, angle away from the camera, axis of that tilt
        public float Blur, Noise, Glare;
        public int JpegQuality;
        public byte Ink = 25, Paper = 235;
        public bool Inverted, Clutter, Dark;
        public float Falloff = 0.25f;
        public float ModulePixels;          // when set, the code's size: pixels a module face on
        public float Finger;                // share of the code's area a fingertip covers
        public float Motion;                // length of the blur of a moving camera, px
        public float Gain = 1;              // light that reaches the sensor, 1 = a well-lit room
        public float Curve;                 // half the angle a label wrapped round a cylinder spans, degrees

        private static float Range(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

        public static Shot For(string category, Random r)
        {
            var s = new Shot
            {
                CodeWidth = Range(r, 90, 420),
                Roll = Range(r, 0, 360),
                TiltAxis = Range(r, 0, 180),
                Tilt = Range(r, 0, 12),
                Noise = Range(r, 2, 5),
                Blur = Range(r, 0.3f, 0.9f),
            };
            switch (category)
            {
                case "perspective":
                    s.Tilt = Range(r, 25, 45);
                    s.CodeWidth = Range(r, 150, 560);
                    break;
                case "view angle":
                    s.Tilt = Range(r, 45, 60);
                    s.CodeWidth = Range(r, 220, 600);
                    break;
                case "sensor noise":
                    s.Noise = Range(r, 22, 38);
                    s.Ink = 45;
                    s.Paper = (byte)Range(r, 150, 200);
                    break;
                case "mild noise":
                    s.Noise = Range(r, 8, 14);
                    break;
                case "combined":
                    s.Tilt = Range(r, 15, 35);
                    s.Blur = Range(r, 0.8f, 1.6f);
                    s.Noise = Range(r, 8, 16);
                    s.Ink = 50;
                    s.Paper = (byte)Range(r, 140, 190);
                    s.CodeWidth = Range(r, 180, 480);
                    break;
                case "clutter":
                    s.Clutter = true;
                    s.CodeWidth = Range(r, 80, 260);
                    s.Tilt = Range(r, 0, 25);
                    break;
                case "inverted":
                    s.Inverted = true;
                    s.Dark = true;
                    s.Ink = 225;
                    s.Paper = 30;
                    s.Tilt = Range(r, 0, 25);
                    break;
                case "blur":
                    s.Blur = Range(r, 1.5f, 3f);
                    s.CodeWidth = Range(r, 240, 560);
                    break;
                case "low contrast":
                    // A faded print or a grey label: a dark/light gap of 12 to 40 levels.
                    s.Paper = (byte)Range(r, 130, 185);
                    s.Ink = (byte)(s.Paper - Range(r, 12, 40));
                    s.Noise = Range(r, 2, 4);
                    s.Falloff = Range(r, 0.05f, 0.2f);
                    break;
                case "far and small":
                    s.ModulePixels = Range(r, 1.3f, 2.9f);
                    s.Blur = Range(r, 0.4f, 0.9f);
                    s.Noise = Range(r, 3, 8);
                    s.JpegQuality = (int)Range(r, 45, 80);
                    break;
                case "finger":
                    s.Finger = Range(r, 0.10f, 0.45f);
                    s.CodeWidth = Range(r, 150, 420);
                    break;
                case "motion blur":
                    s.Motion = Range(r, 6, 16);
                    s.CodeWidth = Range(r, 200, 480);
                    break;
                case "low light":
                    s.Gain = Range(r, 0.03f, 0.12f);
                    s.Noise = Range(r, 2, 4);
                    s.CodeWidth = Range(r, 160, 420);
                    break;
                case "curved":
                    s.Curve = Range(r, 55, 85);
                    s.CodeWidth = Range(r, 180, 460);
                    break;
                case "glare":
                    s.Glare = Range(r, 120, 220);
                    break;
                case "jpeg":
                    s.JpegQuality = (int)Range(r, 15, 40);
                    s.Noise = Range(r, 4, 8);
                    break;
                case "empty":
                    s.Clutter = r.NextDouble() < 0.5;
                    s.Noise = Range(r, 2, 30);
                    s.Blur = Range(r, 0, 2);
                    break;
            }
            if (category != "low contrast") s.Falloff = Range(r, 0.1f, 0.45f);
            return s;
        }
    }

    /// <summary>
    /// The label (code plus its quiet zone) placed in 3D and drawn with 4 × 4 samples a pixel; a curved
    /// label is wrapped round an upright cylinder. Returns the corners of the code (without its quiet zone) in the frame.
    /// </summary>
    private static (float X, float Y)[] DrawLabel(RgbaImage frame, QrCode code, Shot shot, Random random)
    {
        const int quiet = 4;
        int total = code.Modules + 2 * quiet;
        // Label corners in its own plane, centred, one unit = one module.
        float half = total / 2f;
        // Wrapped: an arc of half the label's width spans Curve degrees, so its flat outline is narrower.
        double theta = shot.Curve * Math.PI / 180, radius = theta > 0 ? half / theta : 0;
        float halfX = theta > 0 ? (float)(radius * Math.Sin(theta)) : half;
        float scale = shot.ModulePixels > 0 ? shot.ModulePixels : shot.CodeWidth / code.Modules; // pixels a module face on at the chosen depth
        float depth = Focal / scale;
        double roll = shot.Roll * Math.PI / 180, tilt = shot.Tilt * Math.PI / 180, axis = shot.TiltAxis * Math.PI / 180;
        // The projected label must stay inside the frame: pick its centre inside the room left.
        var corners = new (float X, float Y)[4];
        (float, float, float) Place(float u, float v)
        {
            // Roll in the plane, then tilt about an axis lying in the plane.
            double x = u * Math.Cos(roll) - v * Math.Sin(roll), y = u * Math.Sin(roll) + v * Math.Cos(roll);
            double ax = Math.Cos(axis), ay = Math.Sin(axis);
            double along = x * ax + y * ay, across = -x * ay + y * ax;
            double acrossTilted = across * Math.Cos(tilt), z = across * Math.Sin(tilt);
            return ((float)(along * ax - acrossTilted * ay), (float)(along * ay + acrossTilted * ax), (float)z);
        }
        (float X, float Y) Project((float X, float Y, float Z) p, float cx, float cy) =>
            (cx + Focal * p.X / (depth + p.Z), cy + Focal * p.Y / (depth + p.Z));
        var placed = new[] { Place(-halfX, -half), Place(halfX, -half), Place(halfX, half), Place(-halfX, half) };
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in placed)
        {
            var (x, y) = Project(p, 0, 0);
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        float roomX = Math.Max(0, Width - (maxX - minX)), roomY = Math.Max(0, Height - (maxY - minY));
        float centreX = -minX + (float)random.NextDouble() * roomX, centreY = -minY + (float)random.NextDouble() * roomY;
        for (int i = 0; i < 4; i++) corners[i] = Project(placed[i], centreX, centreY);
        float codeHalfX = theta > 0 ? (float)(radius * Math.Sin((half - quiet) / radius)) : half - quiet;
        var codeCorners = new[] { Place(-codeHalfX, quiet - half), Place(codeHalfX, quiet - half), Place(codeHalfX, half - quiet), Place(-codeHalfX, half - quiet) }
            .Select(p => Project(p, centreX, centreY)).ToArray();

        // Frame pixel -> label plane (in modules, 0..total).
        var toLabel = ZXing.Common.PerspectiveTransform.quadrilateralToQuadrilateral(
            corners[0].X, corners[0].Y, corners[1].X, corners[1].Y, corners[2].X, corners[2].Y, corners[3].X, corners[3].Y,
            0, 0, total, 0, total, total, 0, total);
        int x0 = Math.Max(0, (int)corners.Min(c => c.X) - 1), x1 = Math.Min(Width - 1, (int)corners.Max(c => c.X) + 1);
        int y0 = Math.Max(0, (int)corners.Min(c => c.Y) - 1), y1 = Math.Min(Height - 1, (int)corners.Max(c => c.Y) + 1);
        var points = new float[32];
        var p8 = frame.Pixels;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int s = 0; s < 16; s++)
                {
                    points[2 * s] = x + (s % 4 + 0.5f) / 4;
                    points[2 * s + 1] = y + (s / 4 + 0.5f) / 4;
                }
                toLabel.transformPoints(points);
                int onLabel = 0, dark = 0;
                float shade = 0;
                for (int s = 0; s < 16; s++)
                {
                    float u = points[2 * s], v = points[2 * s + 1];
                    float lit = 1;
                    if (theta > 0)
                    {
                        // From the flat outline back onto the cylinder; its sides face away from the light.
                        double across = (u / total * 2 - 1) * halfX / radius;
                        if (Math.Abs(across) >= 1) continue;
                        double angle = Math.Asin(across);
                        u = (float)(half + radius * angle);
                        lit = 0.7f + 0.3f * (float)Math.Cos(angle);
                    }
                    if (!(u >= 0 && v >= 0 && u < total && v < total)) continue;
                    onLabel++;
                    shade += lit;
                    int mx = (int)u - quiet, my = (int)v - quiet;
                    if (mx >= 0 && my >= 0 && mx < code.Modules && my < code.Modules && code[mx, my]) dark++;
                }
                if (onLabel == 0) continue;
                float level = (shot.Paper + (shot.Ink - shot.Paper) * dark / (float)onLabel) * shade / onLabel;
                int o = (y * Width + x) * 4;
                for (int c = 0; c < 3; c++)
                {
                    // Paper is a little warm; the label's own edge blends into the background.
                    float tinted = level * (c == 0 ? 1f : c == 1 ? 0.98f : 0.94f);
                    p8[o + c] = (byte)Math.Clamp((p8[o + c] * (16 - onLabel) + tinted * onLabel) / 16, 0, 255);
                }
            }
        }
        return codeCorners;
    }

    /// <summary>
    /// A fingertip over the code from one side: a skin-coloured capsule with a rounded tip, shaded as a
    /// cylinder and soft at its edge, pushed in until it covers <paramref name="share"/> of the code's area.
    /// </summary>
    private static void Finger(RgbaImage frame, (float X, float Y)[] code, float share, Random random)
    {
        float side = MathF.Sqrt(Area(code));
        // It comes in over the middle part of one of the code's edges, as a label is held, pointing about at the centre.
        int edge = random.Next(4);
        float along = 0.35f + 0.3f * (float)random.NextDouble();
        float cx = Lerp(code[edge].X, code[(edge + 1) % 4].X, along), cy = Lerp(code[edge].Y, code[(edge + 1) % 4].Y, along);
        double inward = Math.Atan2(code.Average(c => c.Y) - cy, code.Average(c => c.X) - cx) + (random.NextDouble() - 0.5) * 0.7;
        // (dx, dy) points out of the code, the way the rest of the hand lies.
        float dx = -(float)Math.Cos(inward), dy = -(float)Math.Sin(inward);
        float radius = side * (0.12f + 0.06f * (float)random.NextDouble());
        // Points spread over the code, to measure how much of it the finger covers.
        var samples = new List<(float X, float Y)>();
        for (int j = 0; j < 24; j++)
            for (int i = 0; i < 24; i++)
            {
                float a = (i + 0.5f) / 24, b = (j + 0.5f) / 24;
                samples.Add((Lerp(Lerp(code[0].X, code[1].X, a), Lerp(code[3].X, code[2].X, a), b),
                    Lerp(Lerp(code[0].Y, code[1].Y, a), Lerp(code[3].Y, code[2].Y, a), b)));
            }
        // Tip at the entry point + t·(dx, dy); the finger runs from the tip outwards.
        float Distance(float x, float y, float t)
        {
            float along = (x - cx) * dx + (y - cy) * dy - t, across = -(x - cx) * dy + (y - cy) * dx;
            return along >= 0 ? MathF.Abs(across) : MathF.Sqrt(along * along + across * across);
        }
        float Covered(float t) => samples.Count(p => Distance(p.X, p.Y, t) < radius) / (float)samples.Count;
        float lo = -2 * side, hi = side;
        for (int k = 0; k < 30; k++)
        {
            float mid = (lo + hi) / 2;
            if (Covered(mid) > share) lo = mid; else hi = mid;
        }
        float tip = (lo + hi) / 2;
        float r = 200 + 30 * (float)random.NextDouble(), g = 150 + 25 * (float)random.NextDouble(), bl = 120 + 25 * (float)random.NextDouble();
        var p8 = frame.Pixels;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = Distance(x + 0.5f, y + 0.5f, tip);
                if (d >= radius + 1.5f) continue;
                float cover = Math.Clamp((radius + 1.5f - d) / 3f, 0, 1);
                float across = Math.Min(d / radius, 1);
                float lit = 0.55f + 0.45f * MathF.Sqrt(1 - across * across);
                int o = (y * Width + x) * 4;
                p8[o] = (byte)(p8[o] * (1 - cover) + r * lit * cover);
                p8[o + 1] = (byte)(p8[o + 1] * (1 - cover) + g * lit * cover);
                p8[o + 2] = (byte)(p8[o + 2] * (1 - cover) + bl * lit * cover);
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Area((float X, float Y)[] quad)
    {
        float area = 0;
        for (int i = 0; i < quad.Length; i++)
        {
            var (x0, y0) = quad[i];
            var (x1, y1) = quad[(i + 1) % quad.Length];
            area += x0 * y1 - x1 * y0;
        }
        return MathF.Abs(area) / 2;
    }

    /// <summary>The smear of a camera moving while the shutter is open: the mean along a line of <paramref name="length"/> pixels.</summary>
    private static void MotionBlur(RgbaImage frame, float length, float angle)
    {
        int steps = (int)MathF.Ceiling(length) + 1;
        var offsets = new (int X, int Y)[steps];
        for (int k = 0; k < steps; k++)
        {
            float t = k / (float)(steps - 1) - 0.5f;
            offsets[k] = ((int)MathF.Round(t * length * MathF.Cos(angle)), (int)MathF.Round(t * length * MathF.Sin(angle)));
        }
        var source = (byte[])frame.Pixels.Clone();
        var p = frame.Pixels;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                for (int c = 0; c < 3; c++)
                {
                    int sum = 0;
                    foreach (var (ox, oy) in offsets)
                        sum += source[(Math.Clamp(y + oy, 0, Height - 1) * Width + Math.Clamp(x + ox, 0, Width - 1)) * 4 + c];
                    p[(y * Width + x) * 4 + c] = (byte)((sum + steps / 2) / steps);
                }
    }

    /// <summary>
    /// A dim room: little light reaches the sensor, whose shot noise grows with the square root of
    /// the light, and the camera's gain and gamma lift it back to a dark, grainy picture.
    /// </summary>
    private static void LowLight(RgbaImage frame, float gain, Random random)
    {
        var p = frame.Pixels;
        double Gaussian() => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
        // Photons a full-scale pixel would collect in this light.
        double photons = 900 * gain;
        for (int i = 0; i < p.Length; i += 4)
        {
            double grain = Gaussian();
            for (int c = 0; c < 3; c++)
            {
                double light = p[i + c] / 255.0 * photons;
                double seen = Math.Max(0, light + (0.8 * grain + 0.6 * Gaussian()) * Math.Sqrt(light + 4)) / photons;
                // Gain brings the brightest back to about half, the gamma of the camera's curve lifts the shadows.
                p[i + c] = (byte)Math.Clamp(255 * Math.Pow(seen * 0.5, 1 / 1.6), 0, 255);
            }
        }
    }

    /// <summary>A room-like background: light falloff and soft blotches, dim for light-on-dark labels.</summary>
    private static RgbaImage Scene(Random random, bool dark)
    {
        var frame = RgbaImage.Filled(Width, Height, 0, 0, 0);
        var p = frame.Pixels;
        const int cell = 40;
        // Interpolation also reads the next column and row. At x = 1279 that is columns 31 and 32,
        // within the 34 allotted.
        int cellsWide = Width / cell + 2;
        var blotches = new float[(Height / cell + 2) * cellsWide];
        for (int i = 0; i < blotches.Length; i++) blotches[i] = (float)random.NextDouble() * 60 - 30;
        // A dark scene makes no draw here, a light one makes one and lands between 150 and 190.
        float baseLevel = dark ? 70 : 150 + (float)random.NextDouble() * 40;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Bilinear blotches: no hard block edges.
                float gx = x / (float)cell, gy = y / (float)cell;
                int ix = (int)gx, iy = (int)gy;
                float fx = gx - ix, fy = gy - iy;
                // The four weights add up to 1, so the blotch stays between -30 and 30 and runs
                // smoothly across cell borders.
                float b = blotches[iy * cellsWide + ix] * (1 - fx) * (1 - fy) + blotches[iy * cellsWide + ix + 1] * fx * (1 - fy)
                        + blotches[(iy + 1) * cellsWide + ix] * (1 - fx) * fy + blotches[(iy + 1) * cellsWide + ix + 1] * fx * fy;
                float v = baseLevel + b;
                int o = (y * Width + x) * 4;
                // Raising red and lowering blue gives a warm cast. Values lie between 28 and 228,
                // inside the byte range.
                p[o] = (byte)Math.Clamp(v + 8, 0, 255);
                p[o + 1] = (byte)Math.Clamp(v, 0, 255);
                p[o + 2] = (byte)Math.Clamp(v - 12, 0, 255);
            }
        }
        return frame;
    }

    /// <summary>A desk full of things: boxes, stripes, lines of print, checkerboards, in many colours.</summary>
    private static RgbaImage Clutter(Random random)
    {
        var frame = Scene(random, false);
        // Later things cover earlier ones, and the label is drawn after all of them, so none can
        // hide the code.
        for (int i = 0; i < 60; i++)
        {
            int w = random.Next(20, 260), h = random.Next(20, 200);
            // Positions may start left of or above the frame and sizes may reach past its far
            // edges, so this depends on DrawOnto clipping.
            int x = random.Next(-40, Width), y = random.Next(-40, Height);
            // Drawn even for print and checkerboards, which use fixed greys, so each thing takes
            // these draws whatever its kind.
            byte r = (byte)random.Next(256), g = (byte)random.Next(256), b = (byte)random.Next(256);
            switch (random.Next(4))
            {
                case 0:
                    RgbaImage.Filled(w, h, r, g, b).DrawOnto(frame, x, y);
                    break;
                case 1: // stripes
                    int stripe = random.Next(2, 10);
                    // A step of twice the stripe leaves gaps as wide as the stripes; the last
                    // stripe may stick out past w.
                    for (int s = 0; s < w; s += 2 * stripe) RgbaImage.Filled(stripe, h, r, g, b).DrawOnto(frame, x + s, y);
                    break;
                case 2: // a line of print
                    int letter = random.Next(3, 9);
                    // The gap is drawn anew after each letter, from 1 px to one less than the
                    // letter size, which gives the uneven rhythm of print.
                    for (int s = 0; s < w; s += letter + random.Next(1, letter))
                        RgbaImage.Filled(letter, letter + random.Next(letter), 20, 20, 20).DrawOnto(frame, x + s, y);
                    break;
                default: // checkerboard
                    int square = random.Next(3, 12);
                    // Every second row starts one square further in, which makes the pattern
                    // alternate.
                    for (int cy = 0; cy < h; cy += square)
                        for (int cx = (cy / square % 2) * square; cx < w; cx += 2 * square)
                            RgbaImage.Filled(square, square, 15, 15, 15).DrawOnto(frame, x + cx, y + cy);
                    break;
            }
        }
        return frame;
    }

    /// <summary>Concentric squares like a finder pattern, alone, and a checkerboard: things a reader must not take for a code.</summary>
    private static void DrawTargets(RgbaImage frame, Random random)
    {
        int module = random.Next(4, 12);
        int x = random.Next(0, Width - 9 * module), y = random.Next(0, Height - 9 * module);
        // Squares of 9, 7, 5 and 3 modules inside one another leave rings one module wide. A line
        // through the middle reads dark, light, dark, light, dark as 1:1:3:1:1, the finder ratio
        // of a QR code.
        RgbaImage.Filled(9 * module, 9 * module, 240, 240, 240).DrawOnto(frame, x, y);
        RgbaImage.Filled(7 * module, 7 * module, 20, 20, 20).DrawOnto(frame, x + module, y + module);
        RgbaImage.Filled(5 * module, 5 * module, 240, 240, 240).DrawOnto(frame, x + 2 * module, y + 2 * module);
        RgbaImage.Filled(3 * module, 3 * module, 20, 20, 20).DrawOnto(frame, x + 3 * module, y + 3 * module);
        // Room for a board 20 modules wide and 10 high. It is placed without regard to the target
        // and may overlap it.
        int cx = random.Next(0, Width - 20 * module), cy = random.Next(0, Height - 20 * module / 2);
        for (int j = 0; j < 10; j++)
            for (int i = j % 2; i < 20; i += 2)
                RgbaImage.Filled(module, module, 20, 20, 20).DrawOnto(frame, cx + i * module, cy + j * module);
    }

    /// <summary>Uneven light: a falloff from a random bright spot, and for glare shots a blown-out highlight.</summary>
    private static void Light(RgbaImage frame, Shot shot, Random random)
    {
        float lx = random.Next(Width), ly = random.Next(Height);
        // The highlight's centre stays in the middle half of the frame each way. It and the radius
        // are drawn even without glare, so the noise that follows draws the same numbers either
        // way.
        float gx = random.Next(Width / 4, 3 * Width / 4), gy = random.Next(Height / 4, 3 * Height / 4);
        float glareRadius = 60 + (float)random.NextDouble() * 120;
        float diagonal = MathF.Sqrt(Width * Width + Height * Height);
        var p = frame.Pixels;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Divided by the frame's diagonal, so d does not exceed 1, and with the strongest
                // falloff of 0.45 the gain stays at 0.55 or more.
                float d = MathF.Sqrt((x - lx) * (x - lx) + (y - ly) * (y - ly)) / diagonal;
                float gain = 1 - shot.Falloff * d;
                float glare = 0;
                if (shot.Glare > 0)
                {
                    // Squared distance in units of the radius: at one radius from the centre,
                    // about 37 % of the glare is left.
                    float g2 = ((x - gx) * (x - gx) + (y - gy) * (y - gy)) / (glareRadius * glareRadius);
                    glare = shot.Glare * MathF.Exp(-g2);
                }
                int o = (y * Width + x) * 4;
                for (int c = 0; c < 3; c++)
                    p[o + c] = (byte)Math.Clamp(p[o + c] * gain + glare, 0, 255);
            }
        }
    }

    /// <summary>
    /// A Gaussian blur split into a horizontal and a vertical pass, which costs two short sums a
    /// pixel instead of one over the whole square.
    /// </summary>
    private static void Blur(RgbaImage frame, float sigma)
    {
        // Reaches 2.5 sigma to each side, where the weights are small: sigma 3 gives a radius of 8
        // and 17 weights, sigma 0.3 a radius of 1.
        int radius = (int)MathF.Ceiling(sigma * 2.5f);
        var kernel = new float[2 * radius + 1];
        float sum = 0;
        for (int i = -radius; i <= radius; i++) sum += kernel[i + radius] = MathF.Exp(-i * i / (2 * sigma * sigma));
        // Makes the weights add up to 1, so flat areas keep their brightness despite the cut-off
        // tails.
        for (int i = 0; i < kernel.Length; i++) kernel[i] /= sum;
        var p = frame.Pixels;
        // Holds the first pass as floats, so values are rounded once at the end and the source is
        // not overwritten while neighbours still need it.
        var temp = new float[Width * Height * 3];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                for (int c = 0; c < 3; c++)
                {
                    float v = 0;
                    // Clamping repeats the border pixel outwards, so the edges do not darken.
                    for (int k = -radius; k <= radius; k++) v += kernel[k + radius] * p[(y * Width + Math.Clamp(x + k, 0, Width - 1)) * 4 + c];
                    temp[(y * Width + x) * 3 + c] = v;
                }
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                for (int c = 0; c < 3; c++)
                {
                    float v = 0;
                    for (int k = -radius; k <= radius; k++) v += kernel[k + radius] * temp[(Math.Clamp(y + k, 0, Height - 1) * Width + x) * 3 + c];
                    // Half a level is added because the cast to byte cuts off the fraction.
                    p[(y * Width + x) * 4 + c] = (byte)Math.Clamp(v + 0.5f, 0, 255);
                }
    }

    /// <summary>Gaussian sensor noise, mostly shared by the three channels as in a real sensor's grain.</summary>
    private static void Noise(RgbaImage frame, float sigma, Random random)
    {
        var p = frame.Pixels;
        // Box-Muller transform. NextDouble can return 0 but not 1, so 1 minus it stays above 0 and
        // the logarithm finite.
        double Gaussian() => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
        for (int i = 0; i < p.Length; i += 4)
        {
            // The shares 0.8 and 0.6 are chosen by their squares: 0.64 + 0.36 = 1, so each channel
            // still ends up with a deviation of sigma before clamping.
            double common = Gaussian() * sigma * 0.8;
            for (int c = 0; c < 3; c++)
                p[i + c] = (byte)Math.Clamp(p[i + c] + common + Gaussian() * sigma * 0.6, 0, 255);
        }
    }

    /// <summary>The loss of baseline JPEG: 8 × 8 DCT of Y, Cb, Cr, quantised with the standard tables at a quality.</summary>
    private static class Jpeg
    {
        private static readonly int[] Luma =
        [
            16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56,
            14, 17, 22, 29, 51, 87, 80, 62, 18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92,
            49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
        ];
        private static readonly int[] Chroma =
        [
            17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99,
            47, 66, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
            99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
        ];
        private static readonly float[] Basis = MakeBasis();

        /// <summary>
        /// Row k holds the cosine of frequency k at the eight samples n. The factors, about 0.354
        /// for k = 0 and 0.5 otherwise, give every row length 1, so the transposed table undoes the
        /// transform.
        /// </summary>
        private static float[] MakeBasis()
        {
            var b = new float[64];
            for (int k = 0; k < 8; k++)
                for (int n = 0; n < 8; n++)
                    b[k * 8 + n] = (float)((k == 0 ? Math.Sqrt(0.125) : 0.5) * Math.Cos((2 * n + 1) * k * Math.PI / 16));
            return b;
        }

        public static void RoundTrip(RgbaImage frame, int quality)
        {
            // Quality 50 keeps the tables as they are. Quality 20 gives 5000 / 20 = 250, which
            // turns a step of 16 into (4000 + 50) / 100 = 40.
            int scale = quality < 50 ? 5000 / quality : 200 - 2 * quality;
            // Adding 50 rounds to the nearest whole step. The lower limit of 1 matters at quality
            // 100, where the scale is 0 and the steps would otherwise become 0 and be divided by.
            int[] Table(int[] t) => t.Select(q => Math.Clamp((q * scale + 50) / 100, 1, 255)).ToArray();
            int[] luma = Table(Luma), chroma = Table(Chroma);
            var p = frame.Pixels;
            var planes = new float[3][];
            for (int c = 0; c < 3; c++) planes[c] = new float[Width * Height];
            for (int i = 0; i < Width * Height; i++)
            {
                float r = p[i * 4], g = p[i * 4 + 1], b = p[i * 4 + 2];
                planes[0][i] = 0.299f * r + 0.587f * g + 0.114f * b;
                // Both colour planes stay centred on 0 rather than 128, so only the brightness
                // plane is shifted when blocks are loaded and stored.
                planes[1][i] = -0.1687f * r - 0.3313f * g + 0.5f * b;
                planes[2][i] = 0.5f * r - 0.4187f * g - 0.0813f * b;
            }
            var block = new float[64];
            var temp = new float[64];
            // Each plane is processed at full resolution, in whole blocks only; the frame size
            // leaves no remainder.
            for (int c = 0; c < 3; c++)
                for (int by = 0; by + 8 <= Height; by += 8)
                    for (int bx = 0; bx + 8 <= Width; bx += 8)
                    {
                        var plane = planes[c];
                        for (int y = 0; y < 8; y++)
                            for (int x = 0; x < 8; x++)
                                block[y * 8 + x] = plane[(by + y) * Width + bx + x] - (c == 0 ? 128 : 0);
                        Transform(block, temp, forward: true);
                        var q = c == 0 ? luma : chroma;
                        // The step where detail is lost: each coefficient moves to the nearest
                        // multiple of its step. With a step of 40, 50 becomes 40 and 15 becomes 0.
                        for (int i = 0; i < 64; i++) block[i] = MathF.Round(block[i] / q[i]) * q[i];
                        Transform(block, temp, forward: false);
                        for (int y = 0; y < 8; y++)
                            for (int x = 0; x < 8; x++)
                                plane[(by + y) * Width + bx + x] = block[y * 8 + x] + (c == 0 ? 128 : 0);
                    }
            for (int i = 0; i < Width * Height; i++)
            {
                float y = planes[0][i], cb = planes[1][i], cr = planes[2][i];
                // Quantised values can overshoot the byte range at sharp edges, hence the clamp.
                p[i * 4] = (byte)Math.Clamp(y + 1.402f * cr + 0.5f, 0, 255);
                p[i * 4 + 1] = (byte)Math.Clamp(y - 0.3441f * cb - 0.7141f * cr + 0.5f, 0, 255);
                p[i * 4 + 2] = (byte)Math.Clamp(y + 1.772f * cb + 0.5f, 0, 255);
            }
        }

        /// <summary>Separable 8 × 8 DCT-II (forward) or its inverse, in place.</summary>
        private static void Transform(float[] block, float[] temp, bool forward)
        {
            for (int pass = 0; pass < 2; pass++)
            {
                // Rows into temp (transposed), then the same again: both axes done.
                for (int row = 0; row < 8; row++)
                    for (int k = 0; k < 8; k++)
                    {
                        float v = 0;
                        // Going forward this sums along row k of the table; going back it reads
                        // column k, which is the transposed table and thus the inverse.
                        for (int n = 0; n < 8; n++)
                            v += block[row * 8 + n] * (forward ? Basis[k * 8 + n] : Basis[n * 8 + k]);
                        temp[k * 8 + row] = v;
                    }
                // The half-done result goes back transposed, so the second pass runs along the
                // other axis and also turns the block upright again. temp is only scratch space
                // and must not be the same array as block.
                Array.Copy(temp, block, 64);
            }
        }
    }
}
