using Quorvi.Engine.Hosting;
using Quorvi.Imaging;
using StbImageSharp;

namespace Quorvi.Engine;

public enum TextureFormat { Rgb24, Rgba32 }

/// <summary>Integer rectangle; for screen reads y counts from the bottom.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>
/// A CPU pixel buffer the host can draw. Pixel coordinates have y = 0 at the BOTTOM row;
/// changes reach the screen after <see cref="Apply"/>.
/// </summary>
public sealed partial class Texture2D : ITextureSource
{
    private static long nextId;
    // RGBA, top row first: what the host uploads.
    private byte[] rgba;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} × {height}.");
        }
        Width = width;
        Height = height;
        Format = format;
        rgba = new byte[width * height * 4];
        if (format == TextureFormat.Rgb24)
        {
            FillAlpha();
        }
    }

    private Texture2D(int width, int height, TextureFormat format, byte[] pixels)
    {
        Width = width;
        Height = height;
        Format = format;
        rgba = pixels;
    }

    public long Id { get; } = Interlocked.Increment(ref nextId);

    public int Version { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; }

    public string Name { get; set; } = "";

    /// <summary>Bilinear filtering when drawn scaled (default), nearest when false.</summary>
    public bool Smooth { get; set; } = true;

    public ReadOnlySpan<byte> Rgba32 => rgba;

    private int BytesPerPixel => Format == TextureFormat.Rgb24 ? 3 : 4;

    /// <summary>Makes the changed pixels visible (the host re-uploads on the new version).</summary>
    public void Apply() => Version++;

    private void FillAlpha()
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
        }
    }

    private int Offset(int x, int y) => ((Height - 1 - y) * Width + x) * 4;

    /// <summary>Coordinates outside the texture are clamped to its edge.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int o = Offset(x, y);
        return Color.FromBytes(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    /// <summary>Pixels outside the texture are ignored. RGB textures keep alpha at 1.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        Write(Offset(x, y), color);
    }

    private void Write(int o, Color c)
    {
        rgba[o] = ToByte(c.R);
        rgba[o + 1] = ToByte(c.G);
        rgba[o + 2] = ToByte(c.B);
        rgba[o + 3] = Format == TextureFormat.Rgb24 ? (byte)255 : ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>All pixels, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        int i = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int o = Offset(x, y);
                result[i++] = Color.FromBytes(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
            }
        }
        return result;
    }

    /// <summary>All pixels, bottom row first; the array must hold Width × Height colours.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height)
        {
            throw new ArgumentException($"Expected {Width * Height} colours, got {colors.Length}.", nameof(colors));
        }
        int i = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Write(Offset(x, y), colors[i++]);
            }
        }
    }

    /// <summary>Bilinear sample at normalised coordinates (v = 0 is the bottom), clamped at the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f;
        float fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        var c00 = GetPixel(x0, y0);
        var c10 = GetPixel(x0 + 1, y0);
        var c01 = GetPixel(x0, y0 + 1);
        var c11 = GetPixel(x0 + 1, y0 + 1);
        return Lerp(Lerp(c00, c10, tx), Lerp(c01, c11, tx), ty);
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Raw bytes in the texture's format (3 or 4 per pixel), bottom row first.</summary>
    public byte[] GetRawData()
    {
        int bpp = BytesPerPixel;
        var result = new byte[Width * Height * bpp];
        int i = 0;
        for (int y = 0; y < Height; y++)
        {
            int row = (Height - 1 - y) * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                int o = row + x * 4;
                result[i++] = rgba[o];
                result[i++] = rgba[o + 1];
                result[i++] = rgba[o + 2];
                if (bpp == 4)
                {
                    result[i++] = rgba[o + 3];
                }
            }
        }
        return result;
    }

    /// <summary>Replaces all pixels from raw bytes in the texture's format, bottom row first.</summary>
    public void LoadRawData(ReadOnlySpan<byte> data)
    {
        int bpp = BytesPerPixel;
        if (data.Length != Width * Height * bpp)
        {
            throw new ArgumentException($"Expected {Width * Height * bpp} bytes for {Width} × {Height} {Format}, got {data.Length}.", nameof(data));
        }
        int i = 0;
        for (int y = 0; y < Height; y++)
        {
            int row = (Height - 1 - y) * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                int o = row + x * 4;
                rgba[o] = data[i++];
                rgba[o + 1] = data[i++];
                rgba[o + 2] = data[i++];
                rgba[o + 3] = bpp == 4 ? data[i++] : (byte)255;
            }
        }
    }

    /// <summary>Replaces all pixels from RGBA32 bytes, top row first (as cameras and hosts deliver them).</summary>
    public void LoadRgba32TopRowFirst(ReadOnlySpan<byte> data)
    {
        if (data.Length != rgba.Length)
        {
            throw new ArgumentException($"Expected {rgba.Length} bytes, got {data.Length}.", nameof(data));
        }
        data.CopyTo(rgba);
        if (Format == TextureFormat.Rgb24)
        {
            FillAlpha();
        }
    }

    /// <summary>
    /// Copies a rectangle of the last drawn frame into this texture at (destX, destY).
    /// Both rectangles count y from the bottom. Call <see cref="Apply"/> to show the result.
    /// </summary>
    public void ReadPixels(RectInt screenRect, int destX, int destY)
    {
        var engine = GameEngine.Current;
        var target = engine.LastTarget ?? throw new InvalidOperationException("Nothing was drawn yet; ReadPixels needs a rendered frame.");
        int screenHeight = engine.ScreenHeight;
        int w = screenRect.Width, h = screenRect.Height;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        int topY = screenHeight - (screenRect.Y + h);
        byte[] pixels = target.ReadPixels(screenRect.X, topY, w, h);
        if (pixels.Length < w * h * 4)
        {
            throw new InvalidOperationException($"The render target returned {pixels.Length} bytes for a {w} × {h} read.");
        }
        for (int row = 0; row < h; row++)
        {
            // Source row 0 is the top of the rectangle.
            int y = destY + h - 1 - row;
            if ((uint)y >= (uint)Height)
            {
                continue;
            }
            for (int col = 0; col < w; col++)
            {
                int x = destX + col;
                if ((uint)x >= (uint)Width)
                {
                    continue;
                }
                int s = (row * w + col) * 4;
                int o = Offset(x, y);
                rgba[o] = pixels[s];
                rgba[o + 1] = pixels[s + 1];
                rgba[o + 2] = pixels[s + 2];
                rgba[o + 3] = Format == TextureFormat.Rgb24 ? (byte)255 : pixels[s + 3];
            }
        }
    }

    /// <summary>PNG bytes: RGB for RGB textures, RGBA otherwise.</summary>
    public byte[] EncodeToPNG() => Format == TextureFormat.Rgb24
        ? PngWriter.EncodeRgbaAsRgb(rgba, Width, Height)
        : PngWriter.Encode(rgba, Width, Height);

    /// <summary>
    /// The width and height a picture file declares in its header, read without decoding its
    /// pixels; false when the decoder does not know the format.
    /// </summary>
    public static bool TryReadSize(Stream stream, out int width, out int height)
    {
        width = height = 0;
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception)
        {
            // Like decoding, reading a header signals bad input with assorted exception types.
            return false;
        }
        if (info is not { Width: > 0, Height: > 0 } found)
        {
            return false;
        }
        width = found.Width;
        height = found.Height;
        return true;
    }

    /// <summary>Decodes a PNG (or another format the decoder knows); null when the bytes are not a picture.</summary>
    public static Texture2D? LoadPng(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return null;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            // The decoder signals bad input with assorted exception types.
            return null;
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }
        bool hasAlpha = image.SourceComp is StbImageSharp.ColorComponents.GreyAlpha or StbImageSharp.ColorComponents.RedGreenBlueAlpha;
        var texture = new Texture2D(image.Width, image.Height, hasAlpha ? TextureFormat.Rgba32 : TextureFormat.Rgb24);
        texture.LoadRgba32TopRowFirst(image.Data);
        texture.Apply();
        return texture;
    }
}

/// <summary>A rectangle of a texture drawn by UI images.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectF rect, System.Numerics.Vector2 pivot)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }

    /// <summary>Pixels of the texture, y from the bottom.</summary>
    public RectF Rect { get; }

    /// <summary>Normalised, (0.5, 0.5) is the centre.</summary>
    public System.Numerics.Vector2 Pivot { get; }

    public string Name { get; set; } = "";

    /// <summary>The rectangle in host texture space (0..1, v = 0 at the top).</summary>
    public RectF Uv => new(
        Rect.X / Texture.Width,
        1f - (Rect.Y + Rect.Height) / Texture.Height,
        Rect.Width / Texture.Width,
        Rect.Height / Texture.Height);

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f)) { Name = texture.Name };

    public static Sprite Create(Texture2D texture, RectF rect, System.Numerics.Vector2 pivot) => new(texture, rect, pivot);
}
