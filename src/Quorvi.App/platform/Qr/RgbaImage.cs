/*
 * Holds a picture as one byte array whose length matches its size exactly, and makes, turns,
 * pastes and encodes such pictures. The constructor enforces that length, and Filled and Rotated
 * both build their results through it, so the offset (y * Width + x) * 4 stays inside the array
 * for every pixel of the picture. The size is fixed once set, but the bytes are not: DrawOnto
 * writes straight into the canvas's own array, while Rotated leaves its source untouched.
 */
using Quorvi.Imaging;

namespace Quorvi.App.Platform.Qr;

/// <summary>An RGBA32 picture, top row first, 4 bytes a pixel.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.Length != checked(width * height * 4))
            throw new ArgumentException($"A {width}×{height} RGBA32 picture has {width * height * 4} bytes, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>A picture of one colour.</summary>
    public static RgbaImage Filled(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var pixels = new byte[checked(width * height * 4)];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        return new RgbaImage(width, height, pixels);
    }

    /// <summary>This picture turned clockwise by <paramref name="quarterTurns"/> × 90°.</summary>
    public RgbaImage Rotated(int quarterTurns)
    {
        // Brings any count, negative ones too, into 0 to 3: -1 gives (-1 + 4) % 4 = 3, and 5 gives
        // 1.
        int turns = ((quarterTurns % 4) + 4) % 4;
        if (turns == 0) return new RgbaImage(Width, Height, (byte[])Pixels.Clone());
        int w = turns == 2 ? Width : Height, h = turns == 2 ? Height : Width;
        var result = new byte[Pixels.Length];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // For one turn in a picture 3 high, (0, 0) lands at (2, 0), the new top-right
                // corner.
                var (tx, ty) = turns switch
                {
                    1 => (Height - 1 - y, x),
                    2 => (Width - 1 - x, Height - 1 - y),
                    _ => (y, Width - 1 - x),
                };
                Buffer.BlockCopy(Pixels, (y * Width + x) * 4, result, (ty * w + tx) * 4, 4);
            }
        }
        return new RgbaImage(w, h, result);
    }

    /// <summary>Copies this picture onto <paramref name="canvas"/> with its top-left corner at (x, y), clipped to the canvas.</summary>
    public void DrawOnto(RgbaImage canvas, int x, int y)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(canvas.Width, x + Width), y1 = Math.Min(canvas.Height, y + Height);
        // A negative byte count would make BlockCopy throw; a picture wholly above or below needs
        // no such test, as the loop then runs zero times.
        if (x1 <= x0) return;
        for (int cy = y0; cy < y1; cy++)
            Buffer.BlockCopy(Pixels, ((cy - y) * Width + (x0 - x)) * 4, canvas.Pixels, (cy * canvas.Width + x0) * 4, (x1 - x0) * 4);
    }

    public byte[] ToPng() => PngWriter.Encode(Pixels, Width, Height);
}
