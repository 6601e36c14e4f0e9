/*
 * Renders the test frames for QR reading, together with the text each one should give. Frame seeds
 * one random generator from the category and index, lets Shot choose the camera settings, paints a
 * background, draws the label or sometimes a decoy, and then applies light, blur, noise and JPEG
 * loss in place. All steps draw from that same generator, so the order and number of draws are
 * part of the result: an added or removed draw changes whatever is drawn after it. The pixel
 * helpers work on four bytes a pixel at the fixed frame size.
 */
using Quorvi.App.Platform.Qr;
using Quorvi.Codes;

namespace Quorvi.App.Tests.Qr;

/// <summary>One frame of the corpus: what it shows and the text its code holds (null: no code).</summary>
public sealed record CorpusFrame(string Category, int Index, string? Payload, RgbaImage Image)
{
    /// <summary>
    /// Names the frame by the two values that CameraCorpus.Frame needs to build it again.
    /// </summary>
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
        ("glare", 16), ("jpeg", 16), ("empty", 16),
    ];

    /// <summary>
    /// Frames are rendered while the sequence is walked, and again on a second walk. The counts add
    /// up to 222 frames of about 3.7 MB of pixels each, so take them one at a time.
    /// </summary>
    public static IEnumerable<CorpusFrame> All() =>
        Categories.SelectMany(c => Enumerable.Range(0, c.Count).Select(i => Frame(c.Name, i)));

    public static CorpusFrame Frame(string category, int index)
    {
        // Leaves room for 1000 indices per category before the seeds run into those of the next
        // hash value.
        var random = new Random(HashCode(category) * 1000 + index);
        var shot = Shot.For(category, random);
        // Clutter paints over a light scene, so Dark takes effect only in a shot without clutter.
        var frame = shot.Clutter ? Clutter(random) : Scene(random, shot.Dark);
        string? payload = null;
        if (category != "empty")
        {
            payload = Payload(random);
            DrawLabel(frame, QrCode.Encode(payload, random.NextDouble() < 0.25 ? 2 : 1), shot, random);
        }
        else if (random.NextDouble() < 0.5)
        {
            // Square prints that are no code: a finder-like target and a checkerboard.
            DrawTargets(frame, random);
        }
        // The order follows the path through a camera: light on the scene, then the lens, the
        // sensor and the file. Noise added before the blur would be smoothed away.
        Light(frame, shot, random);
        if (shot.Blur > 0) Blur(frame, shot.Blur);
        if (shot.Noise > 0) Noise(frame, shot.Noise, random);
        // Zero means no JPEG step, and this test also keeps a zero from RoundTrip, which divides
        // by the quality.
        if (shot.JpegQuality > 0) Jpeg.RoundTrip(frame, shot.JpegQuality);
        return new CorpusFrame(category, index, payload, frame);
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
        /// <summary>
        /// Blur is a Gaussian sigma in pixels, Noise a sigma in grey levels, and Glare the
        /// brightness added at the centre of the highlight. Zero switches each of them off.
        /// </summary>
        public float Blur, Noise, Glare;
        public int JpegQuality;
        /// <summary>
        /// Grey levels of the set and unset modules; DrawLabel blends between the two.
        /// </summary>
        public byte Ink = 25, Paper = 235;
        public bool Inverted, Clutter, Dark;
        public float Falloff = 0.25f;

        private static float Range(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

        public static Shot For(string category, Random r)
        {
            // These six draws are made for every category in the order written, even where a case
            // below replaces the value. Reordering them changes the corpus.
            var s = new Shot
            {
                CodeWidth = Range(r, 90, 420),
                Roll = Range(r, 0, 360),
                TiltAxis = Range(r, 0, 180),
                Tilt = Range(r, 0, 12),
                Noise = Range(r, 2, 5),
                Blur = Range(r, 0.3f, 0.9f),
            };
            // A case replaces only what its category puts to the test; the rest keeps the mild
            // values drawn above.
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
                    // Paper at 150 or more over ink at 45 leaves at least 105 levels of contrast
                    // to set against the strong noise.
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
                    // Ink brighter than paper is what makes the code light on dark, since
                    // DrawLabel only blends from one level to the other.
                    s.Ink = 225;
                    s.Paper = 30;
                    s.Tilt = Range(r, 0, 25);
                    break;
                case "blur":
                    s.Blur = Range(r, 1.5f, 3f);
                    // Kept large so that the modules outlast the blur: a 21-module code at 240 px
                    // has modules of about 11 px, against a sigma of at most 3.
                    s.CodeWidth = Range(r, 240, 560);
                    break;
                case "low contrast":
                    // The gap between ink and paper ends up between about 30 and 75 levels.
                    s.Ink = (byte)Range(r, 95, 120);
                    s.Paper = (byte)Range(r, 150, 170);
                    s.Noise = Range(r, 3, 6);
                    break;
                case "glare":
                    s.Glare = Range(r, 120, 220);
                    break;
                case "jpeg":
                    // Stays below 50, where RoundTrip coarsens its tables.
                    s.JpegQuality = (int)Range(r, 15, 40);
                    s.Noise = Range(r, 4, 8);
                    break;
                case "empty":
                    s.Clutter = r.NextDouble() < 0.5;
                    s.Noise = Range(r, 2, 30);
                    s.Blur = Range(r, 0, 2);
                    break;
            }
            // Drawn last and for every category, so the default falloff gives way to a value
            // between 0.1 and 0.45.
            s.Falloff = Range(r, 0.1f, 0.45f);
            return s;
        }
    }

    /// <summary>The label (code plus its quiet zone) placed in 3D and drawn with 4 × 4 samples a pixel.</summary>
    private static void DrawLabel(RgbaImage frame, QrCode code, Shot shot, Random random)
    {
        // Light modules on each side of the code; a 21-module code makes a label 29 modules wide.
        const int quiet = 4;
        int total = code.Modules + 2 * quiet;
        // Label corners in its own plane, centred, one unit = one module.
        float half = total / 2f;
        float scale = shot.CodeWidth / code.Modules; // pixels a module face on at the chosen depth
        // Distance measured in modules. A 210 px code of 21 modules has a scale of 10 px a module
        // and so stands 1000 / 10 = 100 modules away.
        float depth = Focal / scale;
        double roll = shot.Roll * Math.PI / 180, tilt = shot.Tilt * Math.PI / 180, axis = shot.TiltAxis * Math.PI / 180;
        // The projected label must stay inside the frame: pick its centre inside the room left.
        var corners = new (float X, float Y)[4];
        (float, float, float) Place(float u, float v)
        {
            // Roll in the plane, then tilt about an axis lying in the plane.
            double x = u * Math.Cos(roll) - v * Math.Sin(roll), y = u * Math.Sin(roll) + v * Math.Cos(roll);
            double ax = Math.Cos(axis), ay = Math.Sin(axis);
            // Splits the point into a part along the tilt axis, which the tilt leaves alone, and a
            // part across it.
            double along = x * ax + y * ay, across = -x * ay + y * ax;
            // The part across the axis shortens and the rest becomes depth: at a tilt of 60°, 10
            // modules across turn into 5 across and about 8.7 in depth.
            double acrossTilted = across * Math.Cos(tilt), z = across * Math.Sin(tilt);
            return ((float)(along * ax - acrossTilted * ay), (float)(along * ay + acrossTilted * ax), (float)z);
        }
        (float X, float Y) Project((float X, float Y, float Z) p, float cx, float cy) =>
            (cx + Focal * p.X / (depth + p.Z), cy + Focal * p.Y / (depth + p.Z));
        // Goes round the label from (0, 0) by way of (total, 0). The target corners of the
        // transform below must follow the same order, or the code comes out twisted or mirrored.
        var placed = new[] { Place(-half, -half), Place(half, -half), Place(half, half), Place(-half, half) };
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in placed)
        {
            // Projected around the origin first, just to measure the extent. Moving the centre
            // shifts the picture without changing its size.
            var (x, y) = Project(p, 0, 0);
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        // A label larger than the frame leaves no room; it then starts at the left or top edge,
        // and the pixel bounds below cut off the rest.
        float roomX = Math.Max(0, Width - (maxX - minX)), roomY = Math.Max(0, Height - (maxY - minY));
        // Subtracting the minimum puts the label's edge at 0. With an extent from -150 to 150 the
        // room is 980, so the centre falls between 150 and 1130.
        float centreX = -minX + (float)random.NextDouble() * roomX, centreY = -minY + (float)random.NextDouble() * roomY;
        for (int i = 0; i < 4; i++) corners[i] = Project(placed[i], centreX, centreY);

        // Frame pixel -> label plane (in modules, 0..total).
        var toLabel = ZXing.Common.PerspectiveTransform.quadrilateralToQuadrilateral(
            corners[0].X, corners[0].Y, corners[1].X, corners[1].Y, corners[2].X, corners[2].Y, corners[3].X, corners[3].Y,
            0, 0, total, 0, total, total, 0, total);
        // One pixel wider than the corners on each side, to catch partly covered pixels, and held
        // inside the frame.
        int x0 = Math.Max(0, (int)corners.Min(c => c.X) - 1), x1 = Math.Min(Width - 1, (int)corners.Max(c => c.X) + 1);
        int y0 = Math.Max(0, (int)corners.Min(c => c.Y) - 1), y1 = Math.Min(Height - 1, (int)corners.Max(c => c.Y) + 1);
        // Sixteen samples as x, y pairs. transformPoints overwrites them in place, so they are
        // filled again for every pixel.
        var points = new float[32];
        var p8 = frame.Pixels;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int s = 0; s < 16; s++)
                {
                    // Samples sit at the centres of a 4 × 4 grid: s = 5 gives column 1 and row 1,
                    // which is 0.375 px in from each side.
                    points[2 * s] = x + (s % 4 + 0.5f) / 4;
                    points[2 * s + 1] = y + (s / 4 + 0.5f) / 4;
                }
                toLabel.transformPoints(points);
                int onLabel = 0, dark = 0;
                for (int s = 0; s < 16; s++)
                {
                    float u = points[2 * s], v = points[2 * s + 1];
                    // Written as a negated test so that a NaN coordinate, for which each
                    // comparison is false, is skipped as well.
                    if (!(u >= 0 && v >= 0 && u < total && v < total)) continue;
                    onLabel++;
                    // u and v are not negative here, so the cast rounds down: 4.7 lands in module
                    // 0 and 3.9 in the quiet zone at -1.
                    int mx = (int)u - quiet, my = (int)v - quiet;
                    if (mx >= 0 && my >= 0 && mx < code.Modules && my < code.Modules && code[mx, my]) dark++;
                }
                if (onLabel == 0) continue;
                // Averages over the samples on the label only. Paper 235 and ink 25 with 8 of 16
                // dark give 235 - 210 * 8 / 16 = 130.
                float level = shot.Paper + (shot.Ink - shot.Paper) * dark / (float)onLabel;
                int o = (y * Width + x) * 4;
                for (int c = 0; c < 3; c++)
                {
                    // Paper is a little warm; the label's own edge blends into the background.
                    float tinted = level * (c == 0 ? 1f : c == 1 ? 0.98f : 0.94f);
                    // Weighs by coverage: with 4 of 16 samples on the label, three quarters of the
                    // old pixel remain. The fourth byte is left alone.
                    p8[o + c] = (byte)Math.Clamp((p8[o + c] * (16 - onLabel) + tinted * onLabel) / 16, 0, 255);
                }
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
