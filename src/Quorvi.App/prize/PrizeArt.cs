using Quorvi.Engine;

namespace Quorvi.App.Prize;

/// <summary>Pictures the prize and shipping screens draw themselves, at the size they are shown, so corners stay round.</summary>
public static class PrizeArt
{
    /// <summary>A white rounded rectangle with soft edges, to be tinted.</summary>
    public static Sprite RoundedRect(int width, int height, float radius)
    {
        var texture = new Texture2D(width, height);
        float r = Math.Min(radius, Math.Min(width, height) / 2f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Distance outside the rectangle shrunk by r, then a rounded edge one pixel wide.
                float px = x + 0.5f, py = y + 0.5f;
                float dx = Math.Max(Math.Max(r - px, px - (width - r)), 0f);
                float dy = Math.Max(Math.Max(r - py, py - (height - r)), 0f);
                float coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, coverage));
            }
        }

        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>A white ring with a gap and a fading tail: a busy indicator once it spins.</summary>
    public static Sprite Spinner(int diameter, float thickness)
    {
        var texture = new Texture2D(diameter, diameter);
        float outer = diameter / 2f, inner = outer - thickness, mid = (outer + inner) / 2f;
        for (int y = 0; y < diameter; y++)
        {
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - outer, dy = y + 0.5f - outer;
                float distance = MathF.Sqrt(dx * dx + dy * dy);
                float band = Math.Clamp(thickness / 2f - Math.Abs(distance - mid) + 0.5f, 0f, 1f);
                // Angle 0..1 round the ring; the last quarter is the gap, the rest fades in.
                float turn = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1f) % 1f;
                float alpha = turn < 0.75f ? 0.15f + 0.85f * (turn / 0.75f) : 0f;
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, band * alpha));
            }
        }

        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>White rays round a soft centre, fading out towards the edge; it turns slowly behind the gift.</summary>
    public static Sprite Sunburst(int diameter, int rays)
    {
        var texture = new Texture2D(diameter, diameter);
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
        {
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float fade = Math.Clamp(1f - d, 0f, 1f);
                float ray = 0.5f + 0.5f * MathF.Cos(rays * MathF.Atan2(dy, dx));
                float alpha = fade * fade * (0.35f + 0.65f * ray * ray);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha));
            }
        }

        texture.Apply();
        return Sprite.Create(texture);
    }
}
