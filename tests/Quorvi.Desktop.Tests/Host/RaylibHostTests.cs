/*
 * Exercises RaylibHost from outside: each test opens a host, builds a RenderFrame, sends it
 * through DrawFrame and asserts on ReadPixels, a screenshot or the host's counters. Overlay quads
 * and text come first, then the camera pass with meshes and world canvases, then the caching of
 * textures and canvases. Overlay positions are worked out by hand, while the 3D test projects
 * world points to find its pixels. The WindowTest constructor sets DISPLAY, so a host has to be
 * opened inside a test and not in a static field, which could be set up before it.
 */
using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.Raylib;
using StbImageSharp;

namespace Quorvi.Desktop.Tests.Host;

/// <summary>
/// Draws hand-made frames in a real window (tests run under Xvfb) and reads the pixels back,
/// so orientation, UVs, clipping, text and the 3D pass are checked where they can go wrong.
/// </summary>
public sealed class RaylibHostTests : WindowTest
{
    private static readonly Color Background = Color.FromBytes(20, 30, 60);

    private static RaylibHost OpenHost() => new(new RaylibHostOptions { Width = 320, Height = 480, EnableAudio = false, Title = "host test" });

    /// <summary>
    /// Runs one whole frame in the order the host is driven: begin, render, present. The target
    /// size is copied from the host after BeginFrame, so a frame object can be reused. Callers read
    /// pixels only after this returns, so the presented frame must still be readable.
    /// </summary>
    private static void DrawFrame(RaylibHost host, RenderFrame frame)
    {
        host.BeginFrame();
        frame.TargetWidth = host.Width;
        frame.TargetHeight = host.Height;
        host.Render(frame);
        host.Present();
    }

    private static (int R, int G, int B, int A) Pixel(RaylibHost host, int x, int y)
    {
        var p = host.ReadPixels(x, y, 1, 1);
        return (p[0], p[1], p[2], p[3]);
    }

    /// <summary>
    /// Compares channel by channel, alpha included, so a small rounding difference passes but a
    /// wrong blend or a swapped channel does not.
    /// </summary>
    private static void AssertColor((int R, int G, int B, int A) expected, (int R, int G, int B, int A) actual, int tolerance = 6)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Corners run clockwise from the top left, in step with the corners of RectF.Unit. Without a
    /// texture the quad is filled with the tint alone.
    /// </summary>
    private static QuadOp Rect(float x, float y, float w, float h, Color tint, ITextureSource? texture = null) =>
        new(texture, new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), RectF.Unit, tint);

    [Fact]
    public void Screen_ops_keep_orientation_uvs_clipping_and_blending()
    {
        using var host = OpenHost();
        var frame = new RenderFrame { ClearColor = Background };
        // Texture quadrants land where they are in the picture (v = 0 is the top row).
        frame.Overlay.Add(Rect(10, 10, 100, 100, Color.White, TestTexture.Quadrants()));
        // A sub-rectangle of the texture: its right column only.
        frame.Overlay.Add(new QuadOp(TestTexture.Quadrants(), new(120, 10), new(160, 10), new(160, 110), new(120, 110), new RectF(0.5f, 0, 0.5f, 1), Color.White));
        // Only the clipped part of a wide yellow quad shows.
        frame.Overlay.Add(new ClipOp(new RectF(200, 10, 50, 50)));
        // The quad covers x 170 to 320 and y 0 to 100, the clip x 200 to 250 and y 10 to 60. Of
        // the samples below, (225, 35) is inside both, while (190, 35) and (225, 80) are inside
        // the quad but left of and below the clip.
        frame.Overlay.Add(Rect(170, 0, 150, 100, new Color(1, 1, 0)));
        frame.Overlay.Add(new ClipOp(null));
        // Half-transparent white over the background blends and leaves the frame opaque.
        frame.Overlay.Add(Rect(10, 200, 50, 50, Color.White.WithAlpha(0.5f)));
        // Tinted plain quad given with mirrored corners still shows.
        frame.Overlay.Add(new QuadOp(null, new(160, 200), new(110, 200), new(110, 250), new(160, 250), RectF.Unit, Color.Green));
        DrawFrame(host, frame);

        // Two texels over 100 pixels give 50 pixels each from x = 10, so 35 and 85 are the texel
        // centres, where smoothing between neighbours has no effect.
        AssertColor((255, 0, 0, 255), Pixel(host, 35, 35));
        AssertColor((0, 255, 0, 255), Pixel(host, 85, 35));
        AssertColor((0, 0, 255, 255), Pixel(host, 35, 85));
        AssertColor((255, 255, 255, 255), Pixel(host, 85, 85));
        // The right column of the picture is green above white; a wrong sub-rectangle would bring
        // in red or blue.
        AssertColor((0, 255, 0, 255), Pixel(host, 140, 35));
        AssertColor((255, 255, 255, 255), Pixel(host, 140, 85));

        AssertColor((255, 255, 0, 255), Pixel(host, 225, 35));
        AssertColor((20, 30, 60, 255), Pixel(host, 190, 35));
        AssertColor((20, 30, 60, 255), Pixel(host, 225, 80));

        // Half white over the background: (255 + 20) / 2 = 137.5, (255 + 30) / 2 = 142.5 and (255
        // + 60) / 2 = 157.5, each rounded up. Alpha must stay 255 and not drop with the blend.
        AssertColor((138, 143, 158, 255), Pixel(host, 35, 225), tolerance: 3);
        // The corners of this quad start at the right, which reverses its winding; back-face
        // culling would leave the background here.
        AssertColor((0, 255, 0, 255), Pixel(host, 135, 225));

        // The corner pixel is the clear colour and read-back outside the frame is transparent.
        AssertColor((20, 30, 60, 255), Pixel(host, 0, host.Height - 1));
        // Two pixels are read from the last column, so the second lies outside the frame and must
        // come back as four zeros.
        var edge = host.ReadPixels(host.Width - 1, 0, 2, 1);
        Assert.Equal([20, 30, 60, 255, 0, 0, 0, 0], edge);
    }

    [Fact]
    public void Text_draws_turkish_letters_in_the_measured_box_and_screenshot_matches_the_frame()
    {
        using var host = OpenHost();
        const string line = "ç ğ ı İ ö ş ü Ç Ğ Ö Ş Ü";
        const float size = 28;
        var width = host.MeasureWidth(line, size);
        var lineHeight = host.LineHeight(size);
        Assert.InRange(lineHeight, size * 1.0f, size * 1.4f);
        // The line has 23 characters, so at size 28 the width must lie between about 193 and 451.
        // This catches a wrong unit, while the ink check below does the exact work.
        Assert.InRange(width, line.Length * size * 0.3f, line.Length * size * 0.7f);
        Assert.Equal(2 * host.MeasureWidth("İş", size), host.MeasureWidth("İş", 2 * size), 0.08f * host.MeasureWidth("İş", 2 * size));

        var frame = new RenderFrame { ClearColor = Color.Black };
        frame.Overlay.Add(new TextOp(line, new Vector2(10, 40), size, Color.White));
        DrawFrame(host, frame);

        // Ink lies inside the measured line box, spread over its width, and none outside it.
        var box = host.ReadPixels(0, 0, host.Width, 120);
        // The bounds start at opposite extremes so the first ink pixel replaces them all. If
        // nothing is drawn they keep these values and the range checks fail.
        int inkLeft = int.MaxValue, inkRight = -1, inkTop = int.MaxValue, inkBottom = -1;
        for (var y = 0; y < 120; y++)
            for (var x = 0; x < host.Width; x++)
            {
                // White text on black has equal channels, so red alone tells ink from background;
                // below 128 counts as a faint edge.
                if (box[(y * host.Width + x) * 4] < 128) continue;
                inkLeft = Math.Min(inkLeft, x);
                inkRight = Math.Max(inkRight, x);
                inkTop = Math.Min(inkTop, y);
                inkBottom = Math.Max(inkBottom, y);
            }
        Assert.InRange(inkLeft, 10, 16);
        Assert.InRange(inkRight, 10 + width - 12, 10 + width + 1);
        Assert.InRange(inkTop, 38, 50); // antialiasing may touch the row above
        Assert.InRange(inkBottom, 50, 40 + lineHeight);

        var path = Path.Combine(Path.GetTempPath(), $"quorvi-host-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(host.SaveScreenshot(path));
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((host.Width, host.Height), (image.Width, image.Height));
            // Compares the decoded PNG byte for byte with the read-back, so row order, channel
            // order and alpha must all agree.
            Assert.Equal(host.ReadPixels(0, 0, host.Width, host.Height), image.Data);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Three_d_pass_uses_the_camera_matrices_and_draws_world_canvases_upright()
    {
        using var host = OpenHost();
        var aspect = host.Width / (float)host.Height;
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0, 0, -5), Vector3.Zero, Vector3.UnitY);
        var projection = PerspectiveGl(60, aspect, 0.1f, 100);
        var frame = new RenderFrame { ClearColor = Color.Black, Camera = new CameraDraw(view, projection, Background) };
        // A box filling the middle, its front face toward the camera.
        frame.Meshes.Add(new MeshDraw(MeshKind.Box, Matrix4x4.CreateScale(2), TestTexture.Quadrants(), Color.White));
        // A canvas above the box: top half red, bottom half blue, in canvas pixels (y down).
        var canvas = new List<DrawOp2D> { Rect(0, 0, 100, 50, Color.Red), Rect(0, 50, 100, 50, new Color(0, 0, 1)) };
        // Maps canvas pixel (x, y) to world (0.01x − 0.5, 2.5 − 0.01y, 0); the negative scale
        // turns y down into y up. Pixel (0, 0) lands at (−0.5, 2.5) and (100, 100) at (0.5, 1.5),
        // clear of the box top at y = 1.
        var canvasWorld = Matrix4x4.CreateScale(0.01f, -0.01f, 1) * Matrix4x4.CreateTranslation(-0.5f, 2.5f, 0);
        frame.WorldCanvases.Add(new WorldCanvasDraw(7, 100, 100, canvasWorld, canvas));
        // A textured quad behind the box is hidden by it where they overlap.
        frame.Meshes.Add(new MeshDraw(MeshKind.Quad, Matrix4x4.CreateScale(6, 0.5f, 1) * Matrix4x4.CreateTranslation(0, 0, 3), null, Color.Green));
        DrawFrame(host, frame);

        // Projects a world point to a window pixel with the matrices given to the host. After the
        // division by W, −1 to 1 is stretched over the window, and y is flipped because pixel rows
        // count downwards: (0, 0) becomes (160, 240) in a 320 × 480 window.
        var onScreen = (Vector3 p) =>
        {
            var clip = Vector4.Transform(new Vector4(p, 1), view * projection);
            return new Vector2((clip.X / clip.W + 1) / 2 * host.Width, (1 - clip.Y / clip.W) / 2 * host.Height);
        };
        var upperLeft = onScreen(new Vector3(-0.5f, 0.5f, -1));
        var lowerRight = onScreen(new Vector3(0.5f, -0.5f, -1));
        var (r, g, b, _) = Pixel(host, (int)upperLeft.X, (int)upperLeft.Y);
        // The limits only ask which channels are strong, so a face drawn darker than its texture
        // still passes.
        Assert.True(r > 100 && g < 40 && b < 40, $"upper left of the box face should be red, got {(r, g, b)}");
        (r, g, b, _) = Pixel(host, (int)lowerRight.X, (int)lowerRight.Y);
        Assert.True(r > 100 && g > 100 && b > 100, $"lower right of the box face should be white, got {(r, g, b)}");
        var rightOfLeft = onScreen(new Vector3(0.5f, 0.5f, -1));
        (r, g, b, _) = Pixel(host, (int)rightOfLeft.X, (int)rightOfLeft.Y);
        Assert.True(g > 100 && r < 40, $"upper right of the box face should be green (not mirrored), got {(r, g, b)}");

        // The quad behind shows beside the box but not through it.
        var beside = onScreen(new Vector3(2.5f, 0, 3));
        // From the camera at z = −5 this point has slope 2.5 / 8 = 0.31, outside the box's front
        // edge at 1 / 4 = 0.25, so the line of sight passes the box.
        AssertColor((0, 255, 0, 255), Pixel(host, (int)beside.X, (int)beside.Y));
        // The line of sight through this point reaches z = 3 at (−1, 0.2), within the green quad's
        // ±3 by ±0.25. Without a working depth test green could show here, as the quad is added
        // after the box.
        var overlap = onScreen(new Vector3(-0.5f, 0.1f, -1));
        (r, g, b, _) = Pixel(host, (int)overlap.X, (int)overlap.Y);
        Assert.True(r > 100 && g < 40, $"the box must hide the quad behind it, got {(r, g, b)}");

        // 0.1 and 0.9 below the canvas top are canvas rows 10 and 90, one in each half; an
        // upside-down canvas would swap the colours.
        var canvasTop = onScreen(new Vector3(0, 2.5f - 0.1f, 0));
        var canvasBottom = onScreen(new Vector3(0, 2.5f - 0.9f, 0));
        AssertColor((255, 0, 0, 255), Pixel(host, (int)canvasTop.X, (int)canvasTop.Y), tolerance: 10);
        AssertColor((0, 0, 255, 255), Pixel(host, (int)canvasBottom.X, (int)canvasBottom.Y), tolerance: 10);
    }

    [Fact]
    public void Textures_upload_once_per_version()
    {
        using var host = OpenHost();
        var texture = new TestTexture(4, 4, (_, _) => Color.Red);
        var frame = new RenderFrame { ClearColor = Color.Black };
        frame.Overlay.Add(Rect(0, 0, 40, 40, Color.White, texture));
        for (var i = 0; i < 3; i++) DrawFrame(host, frame);
        Assert.Equal(1, host.TextureUploads);
        AssertColor((255, 0, 0, 255), Pixel(host, 20, 20));

        texture.Fill((_, _) => new Color(0, 0, 1));
        DrawFrame(host, frame);
        DrawFrame(host, frame);
        Assert.Equal(2, host.TextureUploads);
        AssertColor((0, 0, 255, 255), Pixel(host, 20, 20));
        // The new version must take the place of the old one; a cache with one entry per version
        // would hold two here.
        Assert.Equal(1, host.CachedTextures);
    }

    [Fact]
    public void A_world_canvas_is_drawn_again_only_when_its_ops_or_their_textures_change()
    {
        using var host = OpenHost();
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0, 0, -5), Vector3.Zero, Vector3.UnitY);
        var projection = PerspectiveGl(60, host.Width / (float)host.Height, 0.1f, 100);
        // A 100 × 100 canvas filling the middle of the view.
        var canvasWorld = Matrix4x4.CreateScale(0.02f, -0.02f, 1) * Matrix4x4.CreateTranslation(-1, 1, 0);
        var texture = new TestTexture(2, 2, (_, _) => Color.Red);
        var ops = new List<DrawOp2D> { Rect(0, 0, 100, 100, Color.White, texture) };
        // Each call builds a new RenderFrame and WorldCanvasDraw, so a redraw can only be skipped
        // through what the host keeps between frames.
        void Draw(IReadOnlyList<DrawOp2D> canvasOps, int size = 100)
        {
            var frame = new RenderFrame { ClearColor = Color.Black, Camera = new CameraDraw(view, projection, Background) };
            frame.WorldCanvases.Add(new WorldCanvasDraw(9, size, size, canvasWorld, canvasOps));
            DrawFrame(host, frame);
        }
        var middle = (host.Width / 2, host.Height / 2);

        Draw(ops);
        Draw(new List<DrawOp2D>(ops)); // another list holding the same records
        Assert.Equal(1, host.CanvasRedraws);
        AssertColor((255, 0, 0, 255), Pixel(host, middle.Item1, middle.Item2), tolerance: 10);

        texture.Fill((_, _) => Color.Green); // same op, new pixels
        Draw(ops);
        Assert.Equal(2, host.CanvasRedraws);
        AssertColor((0, 255, 0, 255), Pixel(host, middle.Item1, middle.Item2), tolerance: 10);

        // The same list is changed in place, so a host that kept only a reference to it would
        // compare the list with itself and miss the change.
        ops[0] = Rect(0, 0, 100, 100, new Color(0, 0, 1)); // a changed op is a new record
        Draw(ops);
        Assert.Equal(3, host.CanvasRedraws);
        AssertColor((0, 0, 255, 255), Pixel(host, middle.Item1, middle.Item2), tolerance: 10);

        // Both calls together may add one redraw, from 3 to 4: the first for the new size, the
        // second reusing the result.
        Draw(ops, size: 50); // a new size needs a new texture, drawn afresh
        Draw(ops, size: 50);
        Assert.Equal(4, host.CanvasRedraws);
    }

    /// <summary>OpenGL-style perspective (z from −1 to 1) for a left-handed view looking along +z.</summary>
    private static Matrix4x4 PerspectiveGl(float fovDegrees, float aspect, float near, float far)
    {
        // Degrees times π / 360 is half the angle in radians: for 60° the tangent is 0.577 and f
        // is 1.732.
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        // Laid out for row vectors, as System.Numerics multiplies them. The 1 in the third row
        // copies view z into W, so points in front have positive W; after the division, z = near
        // gives −1 and z = far gives 1.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }
}
