using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>Small helpers that screen layouts build their UI with (canvas units, 1080 × 1920, y up).</summary>
public static class UiKit
{
    public static readonly Color Background = Color.FromBytes(24, 36, 64);
    public static readonly Color Accent = Color.FromBytes(255, 176, 59);
    // Fills under white labels, deep enough for 4.5:1 (the bright Accent stays for text and bars on the dark background).
    public static readonly Color ButtonOrange = Color.FromBytes(196, 78, 0);
    public static readonly Color ButtonBlue = Color.FromBytes(38, 104, 200);
    public static readonly Color ButtonGrey = Color.FromBytes(96, 96, 124);
    public static readonly Color BannerPink = Color.FromBytes(196, 40, 110);
    // For a choice that replaces or moves the collection.
    public static readonly Color ButtonRed = Color.FromBytes(184, 44, 44);
    public static readonly Color Soft = Color.FromBytes(200, 212, 235);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>A screen canvas at the root of the scene.</summary>
    public static GameObject ScreenCanvas(string name, int sortingOrder = 0)
    {
        var root = GameObject.CreateUI(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        // No bars: the arrangement of each screen decides what the extra room holds.
        canvas.FillsTarget = true;
        return root;
    }

    /// <summary>Anchors an element at one point of its parent, with a size and an offset from that point.</summary>
    public static RectTransform Place(GameObject element, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)element.Transform;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = Centre;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Stretches an element over its whole parent.</summary>
    public static RectTransform Stretch(GameObject element)
    {
        var rect = (RectTransform)element.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Centre;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    public static Image Panel(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var element = GameObject.CreateUI(name, parent);
        Place(element, anchor, position, size);
        var image = element.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A full-size coloured backdrop; it also keeps taps from reaching what lies under it.</summary>
    public static Image Backdrop(Transform parent, string name, Color color)
    {
        var element = GameObject.CreateUI(name, parent);
        Stretch(element);
        var image = element.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(Transform parent, string name, string content, float fontSize, Color color,
        Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var element = GameObject.CreateUI(name, parent);
        Place(element, anchor, position, size);
        var text = element.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 52f)
    {
        var image = Panel(parent, name, color, anchor, position, size);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // Clear of the rounded ends, also when the text size setting enlarges the label to its box.
        var text = Label(image.Transform, "Label", label, fontSize, Color.White, Centre, Vector2.Zero, Vector2.Max(size - new Vector2(90, 24), size * 0.5f));
        text.Wrap = true;
        return button;
    }

    /// <summary>A button whose fill is a rounded rectangle of its own size, corners of <paramref name="radius"/> (in half-size pixels).</summary>
    public static Button RoundedButton(Transform parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, float radius)
    {
        var button = Button(parent, name, label, color, anchor, position, size, fontSize);
        ((Image)button.TargetGraphic!).Sprite = Prize.PrizeArt.RoundedRect((int)size.X / 2, (int)size.Y / 2, radius);
        return button;
    }

    /// <summary>A five-pointed star with a dark outline, a mark that tells a state by its shape as well as its colour.</summary>
    public static Sprite Star(int diameter, Color fill, Color outline)
    {
        var texture = new Texture2D(diameter, diameter);
        float r = diameter / 2f;
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float angle = MathF.PI / 2 + i * MathF.PI / 5;
            float radius = (i % 2 == 0 ? 1f : 0.45f) * (r - 1);
            points[i] = new Vector2(r + radius * MathF.Cos(angle), r + radius * MathF.Sin(angle));
        }

        for (int y = 0; y < diameter; y++)
        {
            for (int x = 0; x < diameter; x++)
            {
                // Four samples a pixel smooth the edge; the outer band of the star is the outline.
                float inside = 0f, core = 0f;
                for (int s = 0; s < 4; s++)
                {
                    var p = new Vector2(x + 0.25f + (s % 2) * 0.5f, y + 0.25f + (s / 2) * 0.5f);
                    if (InPolygon(points, p)) inside += 0.25f;
                    if (InPolygon(points, r * Vector2.One + (p - r * Vector2.One) * 1.25f)) core += 0.25f;
                }

                var c = Color.Lerp(outline, fill, core);
                texture.SetPixel(x, y, new Color(c.R, c.G, c.B, inside));
            }
        }

        texture.Apply();
        return Sprite.Create(texture);
    }

    private static bool InPolygon(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            if ((polygon[i].Y > p.Y) != (polygon[j].Y > p.Y)
                && p.X < (polygon[j].X - polygon[i].X) * (p.Y - polygon[i].Y) / (polygon[j].Y - polygon[i].Y) + polygon[i].X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>A filled disc, for dots and badges.</summary>
    public static Sprite Disc(int diameter, Color color)
    {
        var texture = new Texture2D(diameter, diameter);
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
        {
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float coverage = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                texture.SetPixel(x, y, new Color(color.R, color.G, color.B, color.A * coverage));
            }
        }

        texture.Apply();
        return Sprite.Create(texture);
    }
}
