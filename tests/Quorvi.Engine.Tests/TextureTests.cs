/*
 * Pins down the pixel layout of Texture2D and what depends on it: PNG files, raw data, bilinear
 * sampling, screen reads and sprite coordinates. Texture coordinates count y from the bottom and
 * GetRawData starts with the bottom row, while PNG data, Rgba32, the host's screen pixels and
 * sprite v count from the top. The tests mark single pixels and look for them at the expected
 * offset on the other side, so a missing or doubled flip shows up.
 */
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.Tests;

public class TextureTests : EngineTest
{
    [Theory]
    [InlineData(TextureFormat.Rgb24)]
    [InlineData(TextureFormat.Rgba32)]
    public void Png_round_trip_keeps_format_pixels_and_orientation(TextureFormat format)
    {
        var texture = new Texture2D(3, 2, format);
        var bottomLeft = Color.FromBytes(255, 0, 0, 128);
        var topRight = Color.FromBytes(0, 0, 255, 10);
        texture.SetPixel(0, 0, bottomLeft);
        texture.SetPixel(2, 1, topRight);
        texture.SetPixel(1, 0, Color.FromBytes(1, 2, 3, 4));

        byte[] png = texture.EncodeToPNG();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        var decoded = Texture2D.LoadPng(png)!;

        Assert.Equal(format, decoded.Format);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(texture.GetRawData(), decoded.GetRawData());
        // Rgb24 stores no alpha, so the 128 that was set reads back as opaque.
        byte expectAlpha = format == TextureFormat.Rgb24 ? (byte)255 : (byte)128;
        Assert.Equal(Color.FromBytes(255, 0, 0, expectAlpha), decoded.GetPixel(0, 0));
        // y = 0 is the bottom row: in the file it is the last row.
        var file = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        // A row is 3 pixels of 4 bytes, so the second and last row starts at byte 12 with the red
        // of bottomLeft. Byte 2 * 4 + 2 below is the blue of the third pixel in the top row,
        // topRight.
        int lastRowFirstPixel = 3 * 4;
        Assert.Equal(255, file.Data[lastRowFirstPixel]);
        Assert.Equal(255, file.Data[2 * 4 + 2]);
    }

    [Fact]
    public void Not_a_picture_gives_null()
    {
        // Bytes that cannot be decoded, and an empty array, give null and no exception.
        Assert.Null(Texture2D.LoadPng([1, 2, 3, 4, 5]));
        Assert.Null(Texture2D.LoadPng([]));
    }

    [Fact]
    public void Pixels_are_addressed_from_the_bottom_and_raw_data_is_bottom_row_first()
    {
        var texture = new Texture2D(2, 2, TextureFormat.Rgb24);
        texture.SetPixel(1, 0, Color.FromBytes(10, 20, 30, 0));
        Assert.Equal(Color.FromBytes(10, 20, 30), texture.GetPixel(1, 0));
        // With 3 bytes per pixel, pixel (1, 0) fills bytes 3 to 5, in the bottom row at the start.
        Assert.Equal([0, 0, 0, 10, 20, 30, 0, 0, 0, 0, 0, 0], texture.GetRawData());
        // Host bytes are top row first.
        Assert.Equal(10, texture.Rgba32[(2 + 1) * 4]);

        // Colours run left to right from the bottom row, so index 2 lands at (0, 1).
        texture.SetPixels([Color.Red, Color.Green, Color.White, Color.Black]);
        Assert.Equal(Color.White, texture.GetPixel(0, 1));
        int version = texture.Version;
        texture.Apply();
        Assert.Equal(version + 1, texture.Version);
        // A 2 by 2 Rgb24 texture takes 12 bytes; a wrong length is refused.
        Assert.Throws<ArgumentException>(() => texture.LoadRawData(new byte[5]));
    }

    [Fact]
    public void Bilinear_sampling_blends_neighbours_and_clamps_at_the_edges()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.Black);
        texture.SetPixel(1, 0, Color.White);
        // The two pixel centres lie at u = 0.25 and 0.75. So 0.5 is an even blend, 0.375 is a
        // quarter of the way to white, and values beyond the outer centres take the edge pixel.
        Assert.Equal(0.5f, texture.GetPixelBilinear(0.5f, 0.5f).R, 0.01f);
        Assert.Equal(0.25f, texture.GetPixelBilinear(0.375f, 0.5f).R, 0.01f);
        Assert.Equal(0f, texture.GetPixelBilinear(-1f, 0.5f).R, 0.01f);
        Assert.Equal(1f, texture.GetPixelBilinear(2f, 0.5f).R, 0.01f);
    }

    [Fact]
    public void ReadPixels_copies_from_the_last_frame_counting_y_from_the_bottom()
    {
        Host.Width = 4;
        Host.Height = 3;
        // Screen pixel (x, row from the top) has red = 10 * x + row.
        var screen = new byte[4 * 3 * 4];
        for (int row = 0; row < 3; row++)
        {
            for (int x = 0; x < 4; x++)
            {
                int o = (row * 4 + x) * 4;
                screen[o] = (byte)(10 * x + row);
                screen[o + 3] = 255;
            }
        }
        Host.ScreenPixels = screen;
        var texture = new Texture2D(2, 2, TextureFormat.Rgb24);
        // Before the first step there is no frame to read from, so the call throws.
        Assert.Throws<InvalidOperationException>(() => texture.ReadPixels(new RectInt(0, 0, 2, 2), 0, 0));

        Host.Step();
        // The bottom two rows (rows 1 and 2 from the top), columns 1..2.
        texture.ReadPixels(new RectInt(1, 0, 2, 2), 0, 0);
        // Texture (0, 0) is screen column 1 in the lowest row, 2 from the top: 10 * 1 + 2 = 12.
        // One pixel up is row 1, giving 11, and one to the right of that is column 2, giving 21.
        Assert.Equal(12, (int)Math.Round(texture.GetPixel(0, 0).R * 255));
        Assert.Equal(11, (int)Math.Round(texture.GetPixel(0, 1).R * 255));
        Assert.Equal(21, (int)Math.Round(texture.GetPixel(1, 1).R * 255));
    }

    [Fact]
    public void Sprite_uv_is_in_host_space_with_v_from_the_top()
    {
        var texture = new Texture2D(100, 50);
        var sprite = Sprite.Create(texture, new RectF(10, 0, 20, 10), new System.Numerics.Vector2(0.5f, 0.5f));
        // The rect's top edge is 10 above the bottom of a texture 50 high, so v = 1 - 10 / 50 =
        // 0.8; its size is 20 / 100 by 10 / 50.
        Assert.Equal(new RectF(0.1f, 0.8f, 0.2f, 0.2f), sprite.Uv);
        Assert.Equal(RectF.Unit, Sprite.Create(texture).Uv);
    }
}
