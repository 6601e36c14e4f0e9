/*
 * Checks what images, raw images and texts put on the screen by reading back the quads and text
 * lines of a drawn frame. A test builds a UIScene, sets up elements on it, runs Host.Step to lay
 * out and draw, and only then reads Quads or Texts; a property changed afterwards shows in those
 * lists after another Step. Canvas positions count from the centre with y up, while the drawn
 * results are in pixels from the top-left with y down. The canvas is 1080 × 1920 units, so a
 * window of 540 × 960 halves every drawn size. The layout cases at the end skip the scene and call
 * TextLayout directly.
 */
using System.Numerics;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.Tests.UI;

public class GraphicTests
{
    /// <summary>
    /// Compares by distance, so the errors in x and y together must stay under a hundredth of a
    /// pixel.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Adds up the absolute differences of the four fields, so an error in one cannot cancel an
    /// error in another. The limit is far tighter than for points because the rectangles compared
    /// here are uv fractions, where 0.01 would already be 2 pixels of a 200 wide image.
    /// </summary>
    private static void Near(RectF expected, RectF actual) =>
        Assert.True(MathF.Abs(expected.X - actual.X) + MathF.Abs(expected.Y - actual.Y) + MathF.Abs(expected.Width - actual.Width)
            + MathF.Abs(expected.Height - actual.Height) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The full 200 × 100 box covers pixels 440 to 640 across and 910 to 1010 down. A horizontal
    /// fill of 0.25 keeps 50 pixels, from the left for origin 0 and from the right for origin 1,
    /// where u starts at 0.75. A vertical fill of 0.4 keeps 40 pixels, from the bottom for origin 0
    /// (970 to 1010, v from 0.6) and from the top for origin 1. The picture is cut by the same
    /// share as the box, so it is never squeezed.
    /// </summary>
    [Theory]
    // method, origin, fill, quad top-left, quad bottom-right, uv
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 440f, 910f, 490f, 1010f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 590f, 910f, 640f, 1010f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.4f, 440f, 970f, 640f, 1010f, 0f, 0.6f, 1f, 0.4f)]
    [InlineData(FillMethod.Vertical, 1, 0.4f, 440f, 910f, 640f, 950f, 0f, 0f, 1f, 0.4f)]
    public void Filled_image_draws_its_fill_share_of_rectangle_and_picture(FillMethod method, int origin, float amount,
        float left, float top, float right, float bottom, float u, float v, float uw, float vh)
    {
        using var scene = new UIScene();
        var image = scene.Add<Image>("bar", Vector2.Zero, new Vector2(200, 100));
        image.Sprite = Sprite.Create(new Texture2D(8, 8));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        scene.Host.Step();
        var q = Assert.Single(scene.Quads);
        Near(new Vector2(left, top), q.TopLeft);
        Near(new Vector2(right, bottom), q.BottomRight);
        Near(new RectF(u, v, uw, vh), q.Uv);
        Assert.Same(image.Sprite.Texture, q.Texture);
    }

    /// <summary>
    /// The image has no sprite here, and the fill still applies to its plain quad. 5 / 21 of 200 is
    /// about 47.619 pixels, which also shows that the width is not rounded to whole pixels.
    /// </summary>
    [Fact]
    public void Fill_amount_is_kept_within_0_and_1_and_zero_draws_nothing()
    {
        using var scene = new UIScene();
        var image = scene.Add<Image>("bar", Vector2.Zero, new Vector2(200, 100));
        image.Type = ImageType.Filled;
        image.FillAmount = 5f / 21f;
        scene.Host.Step();
        Assert.Equal(200 * 5f / 21f, Assert.Single(scene.Quads).TopRight.X - 440, 3);
        // The setter itself does the limiting, so the value reads back as 1 before any frame has
        // run.
        image.FillAmount = 7;
        Assert.Equal(1f, image.FillAmount);
        // Limited to 0, which leaves out the quad altogether instead of drawing one without width.
        image.FillAmount = -1;
        scene.Host.Step();
        Assert.Empty(scene.Quads);
    }

    /// <summary>
    /// The sprite is 50 × 25, twice as wide as high, so in the 200 × 200 box it becomes 200 × 100
    /// and is centred: 50 units stay free above and below, giving pixel rows 910 to 1010. Its
    /// pixels are the lower half of a texture 50 high, which in uv counted from the top is v from
    /// 0.5 to 1.
    /// </summary>
    [Fact]
    public void Preserve_aspect_fits_the_sprite_and_a_sub_rectangle_maps_to_its_uv()
    {
        using var scene = new UIScene();
        var texture = new Texture2D(100, 50);
        var image = scene.Add<Image>("pic", Vector2.Zero, new Vector2(200, 200));
        // The lower-left 50 × 25 pixels (sprites count y from the bottom; uv from the top).
        image.Sprite = Sprite.Create(texture, new RectF(0, 0, 50, 25), new Vector2(0.5f, 0.5f));
        image.PreserveAspect = true;
        scene.Host.Step();
        var q = Assert.Single(scene.Quads);
        Near(new Vector2(440, 910), q.TopLeft);
        Near(new Vector2(640, 1010), q.BottomRight);
        Near(new RectF(0, 0.5f, 0.5f, 0.5f), q.Uv);
    }

    [Fact]
    public void Raw_image_draws_its_texture_and_uv_rect()
    {
        // Half-size window: the 100 × 100 box becomes 50 × 50 pixels around the centre (270, 480),
        // so its top-left is (245, 455).
        using var scene = new UIScene(540, 960);
        var raw = scene.Add<RawImage>("feed", Vector2.Zero, new Vector2(100, 100));
        var texture = new Texture2D(4, 4);
        raw.Texture = texture;
        raw.UvRect = new RectF(1, 0, -1, 1);   // mirrored
        raw.Color = new Color(1, 1, 1, 0.5f);
        scene.Host.Step();
        var q = Assert.Single(scene.Quads);
        Assert.Same(texture, q.Texture);
        // Compared exactly, since the rectangle has to reach the quad unchanged; a negative width
        // made positive on the way would lose the mirroring.
        Assert.Equal(new RectF(1, 0, -1, 1), q.Uv);
        Assert.Equal(0.5f, q.Tint.A);
        Near(new Vector2(245, 455), q.TopLeft);
    }

    [Fact]
    public void Text_is_laid_out_in_lines_placed_by_alignment_and_turned_with_its_element()
    {
        using var scene = new UIScene(540, 960);
        // Fixed metric: a character is 0.55 × 20 = 11 units wide, a line 24 high.
        var text = scene.Add<Text>("t", Vector2.Zero, new Vector2(100, 100));
        // At 11 units a character the whole content is 121 wide and overflows the box of 100,
        // while "aaa bbb" takes 77, so the break falls before "ccc".
        text.FontSize = 20;
        text.Content = "aaa bbb ccc";
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.Red;
        scene.Host.Step();
        var lines = scene.Texts.ToList();
        Assert.Equal(["aaa bbb", "ccc"], lines.Select(l => l.Text));
        // Two lines, 48 high, centred in the 100 × 100 box whose top-left is (-50, 50) → pixels (245, 455).
        Near(new Vector2(245 + (100 - 77) / 4f, 455 + 26 / 2f), lines[0].Position);
        // The free width is halved once for centring and once more for the window, hence the
        // division by 4. Down the box, 26 units above the text plus one line of 24 make 50 units,
        // or 25 pixels.
        Near(new Vector2(245 + (100 - 33) / 4f, 455 + (26 + 24) / 2f), lines[1].Position);
        Assert.Equal(10f, lines[0].FontSize);                // half-size window
        Assert.Equal(Color.Red, lines[0].Color);
        Assert.Equal(0f, lines[0].RotationDegrees);

        text.Transform.LocalEulerAngles = new Vector3(0, 0, 30);   // counter-clockwise on the canvas
        text.Transform.LocalScale = new Vector3(2, 2, 1);
        scene.Host.Step();
        // The sign of the angle flips because y points down on the screen. The size is 20 units ×
        // scale 2 × half-size window = 20 pixels.
        var turned = scene.Texts.First();
        Assert.Equal(-30f, turned.RotationDegrees, 3);
        Assert.Equal(20f, turned.FontSize, 3);
    }

    [Theory]
    // box width and height, text scale, drawn size (fixed metric: 0.55 × size wide a letter, 1.2 × size a line)
    [InlineData(400f, 100f, 2f, 40f)]     // room enough: twice the design size
    [InlineData(400f, 40f, 2f, 33.3f)]    // the box's height stops it at 40 / 1.2
    [InlineData(90f, 100f, 2f, 20f)]      // "abcdefgh" already fills 88 of 90 wide: never smaller than designed
    [InlineData(400f, 100f, 1f, 20f)]
    public void A_larger_text_scale_grows_a_text_as_far_as_its_box_allows(float width, float height, float scale, float drawn)
    {
        using var scene = new UIScene(1080, 1920);
        var text = scene.Add<Text>("t", Vector2.Zero, new Vector2(width, height));
        text.FontSize = 20;
        // Without wrapping the text stays one line, so the box width limits the size directly:
        // eight letters take 4.4 × the size.
        text.Wrap = false;
        text.Content = "abcdefgh";
        scene.Host.Engine.TextScale = scale;
        scene.Host.Step();
        // Window and canvas have the same size here, so the size in canvas units and the size in
        // drawn pixels must agree. The tolerance of 0.5 leaves room for the third case, where 90 /
        // 4.4 would allow about 20.45.
        Assert.Equal(drawn, text.DrawnFontSize, 0.5f);
        Assert.Equal(drawn, Assert.Single(scene.Texts).FontSize, 0.5f);
        var ink = text.InkBounds(text.RectTransform!.Rect);
        Assert.True(ink.Width <= width + 0.5f && ink.Height <= height + 0.5f, $"{ink} outside {width} x {height}");
    }

    [Fact]
    public void Text_under_nine_pixels_grows_towards_them_where_its_box_has_room()
    {
        // Nine pixels in this window are 36 units. One line of that size is 43.2 high, which the
        // 100 high box can hold and the 24 high box cannot.
        using var scene = new UIScene(270, 480);   // a quarter of the canvas: 20 units are 5 px
        var roomy = scene.Add<Text>("roomy", new Vector2(0, 200), new Vector2(400, 100));
        var tight = scene.Add<Text>("tight", new Vector2(0, -200), new Vector2(400, 24));
        foreach (var t in new[] { roomy, tight })
        {
            t.FontSize = 20;
            t.Content = "abc";
        }
        scene.Host.Step();
        Assert.Equal(36f, roomy.DrawnFontSize, 0.5f);   // 9 px at a quarter
        Assert.Equal(20f, tight.DrawnFontSize, 0.5f);   // one line of 20 already fills 24 units
    }

    /// <summary>
    /// At 5.5 a character, "one two" takes 38.5 and fits into 60, while all three words need 71.5.
    /// Exactly ten letters fill 55, so the seven left over start at 55 - 38.5 = 16.5 when aligned
    /// right. Spaces at a break count for neither line, and an empty line still takes its 12 units:
    /// three lines at the bottom start at 100 - 36 = 64.
    /// </summary>
    [Theory]
    // text, width, wrap, alignment, expected lines as "text@x,y"
    [InlineData("one two three", 1000f, true, TextAnchor.UpperLeft, "one two three@0,0")]
    [InlineData("one two three", 60f, true, TextAnchor.UpperLeft, "one two@0,0|three@0,12")]
    [InlineData("one two three", 60f, false, TextAnchor.UpperLeft, "one two three@0,0")]
    [InlineData("abcdefghijklmnopq", 55f, true, TextAnchor.UpperRight, "abcdefghij@0,0|klmnopq@16.5,12")]
    [InlineData("a\n\nb", 100f, true, TextAnchor.LowerLeft, "a@0,64|@0,76|b@0,88")]
    [InlineData("ab   cd", 22f, true, TextAnchor.UpperCenter, "ab@5.5,0|cd@5.5,12")]
    // A word wider than the box breaks between letters and the line goes on after it.
    [InlineData("İstanbul'da ağaç", 50f, true, TextAnchor.MiddleRight, "İstanbul'@0.5,38|da ağaç@11.5,50")]
    // A path too wide for the box breaks after its separators, not inside a name.
    [InlineData("Saved: /tmp/quorvi/backups/file.txt", 55f, true, TextAnchor.UpperLeft, "Saved:@0,0|/tmp/@0,12|quorvi/@0,24|backups/@0,36|file.txt@0,48")]
    public void Text_layout_cases(string text, float width, bool wrap, TextAnchor alignment, string expected)
    {
        // Fixed metric at size 10: 5.5 per character, lines 12 apart; box 100 high.
        var lines = new List<TextLine>();
        TextLayout.Layout(text, 10, 1, width, 100, alignment, wrap, new FixedTextMetrics(), lines);
        // Two decimals at most, so float noise does not reach the comparison.
        var got = string.Join("|", lines.Select(l => $"{l.Text}@{l.X:0.##},{l.Y:0.##}"));
        Assert.Equal(expected, got);
    }
}
