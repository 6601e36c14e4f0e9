/*
 * Supplies the host tests with an RGBA texture held in memory whose pixels can be rewritten. Fill
 * changes the bytes and raises Version while Id stays the same, which is how a test gives a cache
 * new pixels in a known texture.
 */
using Quorvi.Engine;
using Quorvi.Engine.Hosting;

namespace Quorvi.Desktop.Tests.Host;

/// <summary>A texture given pixel by pixel, top row first.</summary>
internal sealed class TestTexture : ITextureSource
{
    /// <summary>
    /// Shared by all instances; the atomic increment keeps each Id distinct when tests create
    /// textures in parallel.
    /// </summary>
    private static long nextId = 1_000_000;
    private byte[] data;

    public TestTexture(int width, int height, Func<int, int, Color> pixel)
    {
        Width = width;
        Height = height;
        // Fill uses the size and this buffer, so they must be set before it runs.
        data = new byte[width * height * 4];
        Fill(pixel);
    }

    public long Id { get; } = Interlocked.Increment(ref nextId);
    public int Version { get; private set; } = 1;
    public int Width { get; }
    public int Height { get; }
    public ReadOnlySpan<byte> Rgba32 => data;
    public bool Smooth { get; set; }

    public void Fill(Func<int, int, Color> pixel)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var c = pixel(x, y);
                var i = (y * Width + x) * 4;
                // The cast drops the fraction: 0.5 * 255 = 127.5 is stored as 127.
                data[i] = (byte)(c.R * 255);
                data[i + 1] = (byte)(c.G * 255);
                data[i + 2] = (byte)(c.B * 255);
                data[i + 3] = (byte)(c.A * 255);
            }
        Version++;
    }

    /// <summary>2×2: red, green on top; blue, white below.</summary>
    public static TestTexture Quadrants() => new(2, 2, (x, y) => (x, y) switch
    {
        (0, 0) => Color.Red,
        (1, 0) => Color.Green,
        (0, 1) => new Color(0, 0, 1),
        _ => Color.White,
    });
}
