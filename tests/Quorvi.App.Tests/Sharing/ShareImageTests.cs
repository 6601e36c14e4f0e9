/*
 * Checks the pixels of the share image: which part of the screen is read, how it is resized and
 * where the logo is stamped. Most tests build a hidden view, set its fields, activate the root to
 * start the image routine and step the headless host until the texture is done; the last calls the
 * resize method directly. Screen rows count from the top and texture rows from the bottom, so a
 * test that compares the two has to flip them. The host supplies the screen either as a fixed
 * pixel array or through a callback that records each read.
 */
using System.Numerics;
using Quorvi.App.Screens;
using Quorvi.App.Sharing;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Sharing;

public sealed class ShareImageTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Black = new(0, 0, 0, 1);

    private readonly HeadlessHost host;

    public ShareImageTests()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A share view on a screen canvas, hidden until the test has set its fields.</summary>
    private static (GameObject Root, SocialSharingController Share) View()
    {
        // The root is inactive before the component is added, so start-up waits for
        // SetActive(true) and sees the fields the test has set by then.
        var root = UiKit.ScreenCanvas("Share View");
        root.SetActive(false);
        return (root, root.AddComponent<SocialSharingController>());
    }

    private static GameObject Frame(GameObject root, Vector2 position, Vector2 size)
    {
        var frame = GameObject.CreateUI("Share Frame", root.Transform);
        UiKit.Place(frame, UiKit.Centre, position, size);
        // Starts hidden; the capture test then finds it active, which shows that the image routine
        // turns it on.
        frame.SetActive(false);
        return frame;
    }

    private static Image Logo(GameObject root, Texture2D picture)
    {
        var logo = GameObject.CreateUI("Logo", root.Transform).AddComponent<Image>();
        logo.Sprite = Sprite.Create(picture);
        return logo;
    }

    private static void AssertColor(Color expected, Color actual, string where)
    {
        // A tolerance of 0.01 is about 2.5 steps of 255, enough for byte rounding but not for a
        // wrong colour. Alpha is not compared.
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.01f && MathF.Abs(expected.G - actual.G) < 0.01f && MathF.Abs(expected.B - actual.B) < 0.01f,
            $"{where}: expected {expected}, got {actual}");
    }

    [Fact]
    public void The_frame_area_off_centre_is_captured_upright_resized_and_shown_after_three_frame_boundaries()
    {
        // A tenth of the reference size: one screen pixel is ten canvas units.
        host.Width = 108;
        host.Height = 192;
        var (root, share) = View();
        var preview = GameObject.CreateUI("Preview", root.Transform).AddComponent<RawImage>();
        var message = UiKit.Label(root.Transform, "Message", "", 40, Color.White, UiKit.Centre, Vector2.Zero, new Vector2(400, 100));
        share.sharePreviewImage = preview;
        share.shareMessageText = message;
        // Left of and above the centre: 40 × 30 screen pixels with the top-left corner at (14, 31).
        share.shareFrame = Frame(root, new Vector2(-200, 500), new Vector2(400, 300));
        share.screenshotResolution = 8;

        // The frame's upper half red, its lower half green, the rest of the screen black.
        var screen = new byte[108 * 192 * 4];
        for (int y = 0; y < 192; y++)
        {
            for (int x = 0; x < 108; x++)
            {
                int o = (y * 108 + x) * 4;
                // Rows here count from the top. The frame covers x 14 to 53 and y 31 to 60, and 46
                // is 31 plus half of the 30 rows, so red fills the upper half.
                bool inside = x >= 14 && x < 54 && y >= 31 && y < 61;
                screen[o] = (byte)(inside && y < 46 ? 255 : 0);
                screen[o + 1] = (byte)(inside && y >= 46 ? 255 : 0);
                screen[o + 3] = 255;
            }
        }
        host.ScreenPixels = screen;
        root.SetActive(true);

        // After one step the texture exists and the frame is shown, but the preview is still
        // hidden; the second step finishes the image. Checking in between proves that a half-made
        // image is not displayed.
        host.Step();
        Assert.Equal(share.defaultShareMessage, message.Content);
        Assert.NotNull(share.ScreenshotTexture);
        Assert.True(share.shareFrame.ActiveSelf);
        // The screen centre is (54, 96). The offset (−200, 500) is 20 pixels left and 50 up,
        // giving a frame centre of (34, 46); taking off half of 40 × 30 leaves the corner (14,
        // 31).
        Assert.Equal(new Quorvi.Engine.Hosting.RectF(14, 31, 40, 30), SocialSharingController.CaptureRectangle((RectTransform)share.shareFrame.Transform));
        Assert.False(preview.GameObject.ActiveSelf);
        host.Step();

        var image = share.ScreenshotTexture!;
        Assert.True(preview.GameObject.ActiveSelf);
        Assert.Same(image, preview.Texture);
        // The routine's handle is cleared on completion, which is how other code can tell that the
        // image is finished.
        Assert.Null(share.ImageRoutine);
        Assert.Equal((8, 8, TextureFormat.Rgb24), (image.Width, image.Height, image.Format));
        // Each column is checked, so black leaking in from the left or right would show. Rows 3 to
        // 6 are not checked; those around the middle can blend red and green.
        for (int x = 0; x < 8; x++)
        {
            // Row 0 is the bottom: the lower half of the frame; no black from outside it anywhere.
            AssertColor(Green, image.GetPixel(x, 0), $"({x}, 0)");
            AssertColor(Green, image.GetPixel(x, 2), $"({x}, 2)");
            AssertColor(Red, image.GetPixel(x, 7), $"({x}, 7)");
        }
    }

    [Fact]
    public void A_fractional_capture_rectangle_reads_the_truncated_size_from_the_frames_bottom_edge()
    {
        var (root, share) = View();
        share.shareFrame = Frame(root, new Vector2(100, 300), new Vector2(300.7f, 200.2f));
        share.screenshotResolution = 64;
        var reads = new List<(int X, int Y, int W, int H)>();
        // Records the rectangle asked for and answers with zeroed pixels of the matching size,
        // four bytes each. Only the request matters here, not the picture.
        host.PixelProvider = (x, y, w, h) =>
        {
            reads.Add((x, y, w, h));
            return new byte[w * h * 4];
        };
        root.SetActive(true);
        host.StepFrames(3);

        var capture = SocialSharingController.CaptureRectangle((RectTransform)share.shareFrame.Transform);
        Assert.Equal(300.7f, capture.Width, 3);
        Assert.Equal(200.2f, capture.Height, 3);
        // Host reads count rows from the top: the frame's top edge is 960 − 300 − 100.1 pixels down.
        var read = Assert.Single(reads);
        // The bottom edge lies at 960 − 300 + 100.1 = 760.1, cut to 760, and 200 rows up from
        // there is 560. Truncating the top edge, 559.9, would give 559 instead.
        Assert.Equal(((int)capture.X, 560, 300, 200), read);
        Assert.Equal((64, 64), (share.ScreenshotTexture!.Width, share.ScreenshotTexture.Height));
    }

    [Fact]
    public void The_logo_is_stamped_nearest_neighbour_into_the_middle_third_where_its_alpha_is_above_a_tenth()
    {
        var (root, share) = View();
        // A frame object without a UI rectangle: the pink fallback, no screen read.
        share.shareFrame = new GameObject("Plain Frame");
        share.shareFrame.SetActive(false);
        var logo = new Texture2D(2, 2);
        // Each logo pixel has its own colour and alpha, so a flipped, mirrored or wrongly
        // thresholded stamp changes at least one corner. 26/255 is about 0.102 and 25/255 about
        // 0.098, on either side of the limit.
        logo.SetPixel(0, 0, new Color(1, 0, 0, 1));
        logo.SetPixel(1, 0, Color.FromBytes(0, 255, 0, 26)); // just above 0.1
        logo.SetPixel(0, 1, Color.FromBytes(0, 0, 255, 25)); // just below 0.1
        logo.SetPixel(1, 1, new Color(1, 1, 1, 0));
        share.logoImage = Logo(root, logo);
        root.SetActive(true);
        host.StepFrames(2);

        var image = share.ScreenshotTexture!;
        Assert.Equal((1024, 1024, TextureFormat.Rgb24), (image.Width, image.Height, image.Format));
        var pink = SocialSharingController.FallbackColor;
        // The square is 341 × 341 from (341, 341) to (681, 681); row 0 of the logo is its bottom.
        AssertColor(Red, image.GetPixel(341, 341), "square's bottom-left");
        // Nearest neighbour over 341 pixels: column 511 is offset 170, and 170 × 2 / 341 = 0.997
        // falls in logo column 0; offset 171 gives 1.003 and falls in column 1.
        AssertColor(Red, image.GetPixel(511, 511), "last column of the logo's left half");
        // Full green from a pixel with alpha 0.102 shows that a stamped colour replaces the base
        // and is not blended with it.
        AssertColor(Green, image.GetPixel(512, 341), "first column of the right half");
        AssertColor(Green, image.GetPixel(681, 341), "square's bottom-right");
        AssertColor(pink, image.GetPixel(341, 681), "alpha 25/255 left unstamped");
        AssertColor(pink, image.GetPixel(681, 681), "transparent logo pixel");
        // This pixel and (682, 682) lie one step outside the square, which pins its size at
        // exactly 341.
        AssertColor(pink, image.GetPixel(340, 341), "left of the square");
        AssertColor(pink, image.GetPixel(682, 682), "past the square");
        AssertColor(pink, image.GetPixel(0, 0), "corner");
    }

    [Theory]
    [InlineData(false, 9)]
    [InlineData(true, 2)]
    public void Without_a_frame_the_base_stays_blank_and_below_three_pixels_no_logo_is_stamped(bool plainFrame, int resolution)
    {
        var (root, share) = View();
        var preview = GameObject.CreateUI("Preview", root.Transform).AddComponent<RawImage>();
        share.sharePreviewImage = preview;
        // With no frame at all the base stays black; with a frame that lacks a UI rectangle it
        // takes the fallback colour. The two cases differ in size as well, so each covers two
        // rules.
        if (plainFrame)
        {
            share.shareFrame = new GameObject("Plain Frame");
        }
        var logo = new Texture2D(1, 1);
        logo.SetPixel(0, 0, new Color(1, 0, 0, 1));
        share.logoImage = Logo(root, logo);
        share.screenshotResolution = resolution;
        root.SetActive(true);
        host.StepFrames(2);

        var image = share.ScreenshotTexture!;
        Assert.Same(image, preview.Texture);
        Assert.True(preview.GameObject.ActiveSelf);
        Assert.True(image.Version > 0);
        // Each pixel is compared, so a stray stamp anywhere fails. The square's side is resolution
        // / 3 in whole numbers: 9 gives 3, and 2 gives 0.
        for (int y = 0; y < resolution; y++)
        {
            for (int x = 0; x < resolution; x++)
            {
                // 9 → a 3 × 3 square from (3, 3); 2 → none.
                bool stamped = resolution == 9 && x is >= 3 and <= 5 && y is >= 3 and <= 5;
                var expected = stamped ? Red : plainFrame ? SocialSharingController.FallbackColor : Black;
                AssertColor(expected, image.GetPixel(x, y), $"({x}, {y})");
            }
        }
    }

    [Fact]
    public void Resizing_samples_the_left_and_bottom_edges_of_the_target_pixels_and_keeps_the_source()
    {
        var source = new Texture2D(2, 1, TextureFormat.Rgb24);
        source.SetPixel(0, 0, Black);
        source.SetPixel(1, 0, new Color(1, 1, 1, 1));
        var before = source.GetRawData();

        var result = SocialSharingController.ResizeTexture(source, 4, 3);

        Assert.Equal((4, 3, TextureFormat.Rgb24), (result.Width, result.Height, result.Format));
        Assert.Equal(before, source.GetRawData());
        // u = 0, 0.25, 0.5, 0.75 over two pixels whose centres sit at 0.25 and 0.75.
        float[] expected = [0f, 0f, 0.5f, 1f];
        // Sampling at target pixel centres would use u = 0.125, 0.375, 0.625 and 0.875 and give 0,
        // 0.25, 0.75 and 1, so these values tell the two methods apart. The source is one row
        // high, so any row serves.
        for (int x = 0; x < 4; x++)
        {
            // Two decimals, because the middle value 0.5 has no exact byte: 127 or 128 of 255 is
            // 0.498 or 0.502.
            Assert.Equal(expected[x], result.GetPixel(x, 1).R, 2);
        }
    }
}
