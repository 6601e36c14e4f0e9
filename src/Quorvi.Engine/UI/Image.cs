using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>Shows a sprite (or a plain rectangle of its colour when it has none).</summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (horizontal) or the bottom (vertical); 1 from the right or the top.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Share of the picture shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>, 0 to 1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Fits the sprite inside the rectangle without stretching it, about the pivot.</summary>
    public bool PreserveAspect { get; set; }

    protected override void Populate(UIDrawContext context)
    {
        var rect = context.Rect;
        var sprite = Sprite;
        var texture = sprite?.Texture;
        var uv = sprite is null ? RectF.Unit : sprite.Uv;

        if (PreserveAspect && sprite is not null && sprite.Rect.Width > 0 && sprite.Rect.Height > 0 && rect.Width > 0 && rect.Height > 0)
            rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height, context.Element?.Pivot ?? new(0.5f, 0.5f));

        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0f) return;
            (rect, uv) = Fill(rect, uv, FillMethod, FillOrigin, fillAmount);
        }
        AddQuad(context, texture, rect, uv, DrawColor(context));
    }

    internal static UIRect FitAspect(UIRect rect, float aspect, System.Numerics.Vector2 pivot)
    {
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect)
        {
            float nw = h * aspect;
            return rect with { XMin = rect.XMin + (w - nw) * pivot.X, Width = nw };
        }
        float nh = w / aspect;
        return rect with { YMin = rect.YMin + (h - nh) * pivot.Y, Height = nh };
    }

    internal static (UIRect Rect, RectF Uv) Fill(UIRect rect, RectF uv, FillMethod method, int origin, float amount)
    {
        if (amount >= 1f) return (rect, uv);
        if (method == FillMethod.Horizontal)
        {
            float w = rect.Width * amount, uw = uv.Width * amount;
            return origin == 0
                ? (rect with { Width = w }, uv with { Width = uw })
                : (rect with { XMin = rect.XMax - w, Width = w }, uv with { X = uv.Right - uw, Width = uw });
        }
        // Vertical: uv runs top-down while the rectangle runs bottom-up.
        float h = rect.Height * amount, vh = uv.Height * amount;
        return origin == 0
            ? (rect with { Height = h }, uv with { Y = uv.Bottom - vh, Height = vh })
            : (rect with { YMin = rect.YMax - h, Height = h }, uv with { Height = vh });
    }
}

/// <summary>Shows a texture directly, e.g. a camera feed.</summary>
public class RawImage : Graphic
{
    public ITextureSource? Texture { get; set; }
    /// <summary>Part of the texture shown, 0..1 with v = 0 at the top row; negative sizes mirror.</summary>
    public RectF UvRect { get; set; } = RectF.Unit;

    protected override void Populate(UIDrawContext context) =>
        AddQuad(context, Texture, context.Rect, UvRect, DrawColor(context));
}
