using Quorvi.Engine;

namespace Quorvi.Desktop.Demo;

/// <summary>Pictures for the demonstration, drawn in code so it needs no asset files.</summary>
internal static class DemoTextures
{
    /// <summary>A cover: a warm gradient, a light border and a star in the middle.</summary>
    public static Texture2D Cover()
    {
        const int w = 96, h = 128;
        var texture = new Texture2D(w, h) { Name = "demo cover" };
        var top = Color.FromBytes(214, 92, 62);
        var bottom = Color.FromBytes(150, 40, 70);
        var gold = Color.FromBytes(250, 210, 110);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = Color.Lerp(bottom, top, y / (float)(h - 1)); // y = 0 is the bottom row
                var border = x is >= 5 and < 8 || x is >= w - 8 and < w - 5 || y is >= 5 and < 8 || y is >= h - 8 and < h - 5;
                if (border || InStar(x - w / 2f, y - h / 2f, 30)) c = gold;
                texture.SetPixel(x, y, c);
            }
        texture.Apply();
        return texture;
    }

    /// <summary>Cream paper with faint ruled lines.</summary>
    public static Texture2D Paper()
    {
        const int w = 64, h = 96;
        var texture = new Texture2D(w, h) { Name = "demo paper" };
        var paper = Color.FromBytes(248, 242, 226);
        var line = Color.FromBytes(214, 206, 190);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                texture.SetPixel(x, y, y % 8 == 0 && x > 4 && x < w - 4 ? line : paper);
            }
        texture.Apply();
        return texture;
    }

    private static bool InStar(float x, float y, float radius)
    {
        var r = MathF.Sqrt(x * x + y * y);
        if (r > radius) return false;
        var angle = MathF.Atan2(y, x) + MathF.PI / 2;
        // Five points: the edge radius swings between the inner and the outer radius.
        var spike = MathF.Abs(MathF.Cos(2.5f * angle));
        return r <= radius * (0.45f + 0.55f * MathF.Pow(spike, 3));
    }
}
