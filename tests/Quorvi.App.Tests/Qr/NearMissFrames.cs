using Quorvi.Codes;

namespace Quorvi.App.Tests.Qr;

/// <summary>
/// Frames of a code the decoder can find but not read: its finder patterns intact, most of its data
/// wiped, drawn small (far away) or squeezed across (seen from the side).
/// </summary>
public static class NearMissFrames
{
    public const int Width = 640, Height = 480;

    /// <summary>A code of <paramref name="module"/> pixels a module across and <paramref name="module"/> × <paramref name="squeeze"/> along x.</summary>
    public static RgbaImage Unreadable(float module, float squeeze = 1f)
    {
        var code = QrCode.Encode("LJG9V3");
        int n = code.Modules;
        var frame = RgbaImage.Filled(Width, Height, 150, 150, 150);
        float mx = module * squeeze, my = module;
        float left = (Width - (n + 8) * mx) / 2, top = (Height - (n + 8) * my) / 2;
        var p = frame.Pixels;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // 2 × 2 samples a pixel, so a fraction of a module blends as a lens would.
                int dark = 0, inside = 0;
                for (int s = 0; s < 4; s++)
                {
                    float u = (x + (s % 2 + 0.5f) / 2 - left) / mx - 4, v = (y + (s / 2 + 0.5f) / 2 - top) / my - 4;
                    if (u < -4 || v < -4 || u >= n + 4 || v >= n + 4) continue;
                    inside++;
                    int i = (int)MathF.Floor(u), j = (int)MathF.Floor(v);
                    bool wiped = i >= 8 && j >= 8;
                    if (i >= 0 && j >= 0 && i < n && j < n && !wiped && code[i, j]) dark++;
                }
                if (inside == 0) continue;
                int o = (y * Width + x) * 4;
                byte level = (byte)((150 * (4 - inside) + 240 * (inside - dark) + 20 * dark) / 4);
                p[o] = p[o + 1] = p[o + 2] = level;
            }
        }
        return frame;
    }
}
