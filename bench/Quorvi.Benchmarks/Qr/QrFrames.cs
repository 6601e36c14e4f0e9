using Quorvi.App.Platform.Qr;

namespace Quorvi.Benchmarks.Qr;

/// <summary>1280 × 720 camera-like frames: a textured scene, with and without a code on it.</summary>
internal static class QrFrames
{
    public const int Width = 1280, Height = 720;
    public const string Payload = "LJA3K7";

    public static RgbaImage Scene()
    {
        var frame = RgbaImage.Filled(Width, Height, 0, 0, 0);
        var random = new Random(42);
        var p = frame.Pixels;
        // Smooth light falloff plus soft blotches and sensor noise: edges without finder patterns.
        var blotches = new float[(Height / 40 + 1) * (Width / 40 + 1)];
        for (int i = 0; i < blotches.Length; i++) blotches[i] = (float)random.NextDouble() * 60 - 30;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float light = 170 - 60 * MathF.Abs(x - Width / 2f) / Width - 40 * MathF.Abs(y - Height / 2f) / Height;
                float v = light + blotches[(y / 40) * (Width / 40 + 1) + x / 40] + (float)random.NextDouble() * 16 - 8;
                int o = (y * Width + x) * 4;
                p[o] = (byte)Math.Clamp(v + 10, 0, 255);
                p[o + 1] = (byte)Math.Clamp(v, 0, 255);
                p[o + 2] = (byte)Math.Clamp(v - 15, 0, 255);
                p[o + 3] = 255;
            }
        }
        return frame;
    }

    /// <summary>The scene with a code of 6-pixel modules held a little off centre, as a doll in front of the camera.</summary>
    public static RgbaImage SceneWithCode()
    {
        var frame = Scene();
        QrImage.Create(Payload, moduleSize: 6).DrawOnto(frame, 700, 220);
        return frame;
    }
}
