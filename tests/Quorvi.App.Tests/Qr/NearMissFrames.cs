using Quorvi.Codes;

namespace Quorvi.App.Tests.Qr;

/// <summary>
/// Frames of one code drawn at any scale, squeezed across (seen from the side), faint, and for a code
/// the decoder can find but not read, with its finder patterns intact and most of its data wiped.
/// </summary>
public static class NearMissFrames
{
    public const int Width = 640, Height = 480;

    /// <summary>A code of <paramref name="module"/> pixels a module across and <paramref name="module"/> × <paramref name="squeeze"/> along x, its data wiped.</summary>
    public static RgbaImage Unreadable(float module, float squeeze = 1f) => Code("LJG9V3", module, squeeze, wiped: true);

    /// <summary>
    /// <paramref name="text"/>'s code centred on a <paramref name="width"/> × <paramref name="height"/> frame of
    /// <paramref name="surround"/>, ink <paramref name="ink"/> on paper <paramref name="paper"/>, with seeded noise of <paramref name="noise"/> levels.
    /// </summary>
    public static RgbaImage Code(string text, float module, float squeeze = 1f, bool wiped = false, int width = Width, int height = Height,
        byte surround = 150, byte paper = 240, byte ink = 20, int noise = 0)
    {
        var code = QrCode.Encode(text);
        int n = code.Modules;
        var frame = RgbaImage.Filled(width, height, surround, surround, surround);
        var random = new Random(n * 7919 + (int)(module * 100));
        float mx = module * squeeze, my = module;
        float left = (width - (n + 8) * mx) / 2, top = (height - (n + 8) * my) / 2;
        var p = frame.Pixels;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // 2 × 2 samples a pixel, so a fraction of a module blends as a lens would.
                int dark = 0, inside = 0;
                for (int s = 0; s < 4; s++)
                {
                    float u = (x + (s % 2 + 0.5f) / 2 - left) / mx - 4, v = (y + (s / 2 + 0.5f) / 2 - top) / my - 4;
                    if (u < -4 || v < -4 || u >= n + 4 || v >= n + 4) continue;
                    inside++;
                    int i = (int)MathF.Floor(u), j = (int)MathF.Floor(v);
                    bool gone = wiped && i >= 8 && j >= 8;
                    if (i >= 0 && j >= 0 && i < n && j < n && !gone && code[i, j]) dark++;
                }
                if (inside == 0) continue;
                int o = (y * width + x) * 4;
                int level = (surround * (4 - inside) + paper * (inside - dark) + ink * dark) / 4;
                if (noise > 0) level += random.Next(-noise, noise + 1);
                p[o] = p[o + 1] = p[o + 2] = (byte)Math.Clamp(level, 0, 255);
            }
        }
        return frame;
    }
}
