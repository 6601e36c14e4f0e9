/*
 * Checks how a canvas scales to its window, places its elements and turns them into draw
 * operations. Most tests build a UIScene, add elements, call Host.Step to produce a frame and then
 * read the resulting operations from Overlay or Quads, so a change shows up there after the next
 * step. Elements are placed in canvas units, with y up and the origin at the canvas centre when
 * anchored there. Operations are in pixels, with y down from the top-left corner, and many
 * expected numbers are that conversion worked out by hand.
 */
using System.Numerics;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.Tests.UI;

public class CanvasTests
{
    private static void Near(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares each component on its own, so a failure message names the single number that is
    /// off.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Near(expected.X, actual.X, tolerance);
        Near(expected.Y, actual.Y, tolerance);
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the leftover is split evenly
    /// between two bars. For 1001 × 1333 the ratios are 0.927 and 0.694, so height decides: the
    /// area is 749.8 wide and the left bar (1001 - 749.8) / 2 = 125.6.
    /// </summary>
    [Theory]
    // width, height, scale, bar left, bar top
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)]     // landscape: bars left and right
    [InlineData(1080, 2400, 1f, 0f, 240f)]             // taller phone: bars top and bottom
    [InlineData(1001, 1333, 1333f / 1920f, (1001 - 1080 * (1333f / 1920f)) / 2, 0f)]
    public void Full_screen_image_fills_the_letterboxed_canvas_area(int width, int height, float scale, float left, float top)
    {
        using var scene = new UIScene(width, height);
        var rt = UIScene.Element("bg", scene.Root, Vector2.Zero, Vector2.Zero);
        // The element starts with zero size, so its full-canvas quad comes from stretching alone.
        rt.Stretch();
        rt.GameObject.AddComponent<Image>();
        scene.Host.Step();

        var quad = Assert.Single(scene.Quads);
        Near(new Vector2(left, top), quad.TopLeft);
        Near(new Vector2(left + 1080 * scale, top + 1920 * scale), quad.BottomRight);

        // The canvas is clipped to its area exactly when there are bars.
        var clips = scene.Overlay.OfType<ClipOp>().ToList();
        if (left > 0.5f || top > 0.5f)
        {
            // The first clip sets the area and the second, with a null rectangle, lifts it. The
            // lift has to be the last operation, or the clip would carry over to whatever is drawn
            // next.
            Assert.Equal(2, clips.Count);
            Assert.Equal(new RectF(left, top, 1080 * scale, 1920 * scale), clips[0].Rect!.Value);
            Assert.Null(clips[1].Rect);
            Assert.IsType<ClipOp>(scene.Overlay[^1]);
        }
        else
        {
            Assert.Empty(clips);
        }
    }

    [Fact]
    public void Screen_and_canvas_points_map_both_ways_through_the_letterbox()
    {
        using var scene = new UIScene(1920, 1080);
        scene.Host.Step();
        var canvas = scene.Canvas;
        // 1080 / 1920 = 0.5625 makes the canvas 607.5 pixels wide, which leaves (1920 - 607.5) / 2
        // = 656.25 on each side.
        float s = 0.5625f, left = 656.25f;

        // The area's top-left pixel is the canvas corner (-540, 960): x starts at the bar's edge
        // and y changes sign.
        Near(new Vector2(-540, 960), canvas.ScreenToCanvasPoint(new Vector2(left, 0)));
        Near(new Vector2(540, -960), canvas.ScreenToCanvasPoint(new Vector2(left + 1080 * s, 1080)));
        Near(Vector2.Zero, canvas.ScreenToCanvasPoint(new Vector2(960, 540)));
        var p = new Vector2(123.5f, -456.25f);
        Near(p, canvas.ScreenToCanvasPoint(canvas.CanvasToScreenPoint(p)));
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_elements_in_their_parent()
    {
        // Half the reference size, so one canvas unit is half a pixel and no bars appear.
        using var scene = new UIScene(540, 960);
        // A 200 × 100 panel hanging from the top-left corner, 10 in and 20 down.
        var panel = UIScene.Element("panel", scene.Root, new Vector2(10, -20), new Vector2(200, 100));
        // Both anchors on one point make SizeDelta the panel's actual size; the pivot on the same
        // corner makes the position the offset of that corner.
        panel.AnchorMin = panel.AnchorMax = new Vector2(0, 1);
        panel.Pivot = new Vector2(0, 1);
        // A child stretched over the panel's right half with 5 units of margin.
        var half = UIScene.Element("half", panel, Vector2.Zero, Vector2.Zero);
        half.AnchorMin = new Vector2(0.5f, 0);
        half.AnchorMax = Vector2.One;
        // Offsets are measured from the anchor rectangle, so a positive minimum and a negative
        // maximum both pull the edges inwards.
        half.OffsetMin = new Vector2(5, 5);
        half.OffsetMax = new Vector2(-5, -5);
        panel.GameObject.AddComponent<Image>();
        half.GameObject.AddComponent<Image>();
        scene.Host.Step();

        var quads = scene.Quads.ToList();
        Assert.Equal(2, quads.Count);
        Near(new Vector2(5, 10), quads[0].TopLeft);          // half scale: (10, 20) canvas → (5, 10) pixels
        Near(new Vector2(105, 60), quads[0].BottomRight);
        // The panel's right half starts at pixel 5 + 50 = 55, and the margin of 5 units adds 2.5.
        Near(new Vector2(5 + 52.5f, 12.5f), quads[1].TopLeft);
        Near(new Vector2(105 - 2.5f, 57.5f), quads[1].BottomRight);
        // Rect is relative to the element's own pivot, here its centre: 100 units less two margins
        // of 5 leaves 90, running from -45 to 45.
        Assert.Equal(new UIRect(-45, -45, 90, 90), half.Rect);
        Assert.Equal(new RectF(5, 10, 100, 50), Canvas.ScreenRectOf(panel));
        Near(new Vector2(80, 35), Canvas.ScreenCenterOf(half));

        // World corners agree with what was drawn; a world position set is a world position read back.
        var corners = half.GetWorldCorners();
        // Index 1 is the top-left corner. On this screen canvas, world coordinates equal canvas
        // units, so the drawn pixel can be mapped back and compared.
        Near(scene.Canvas.ScreenToCanvasPoint(quads[1].TopLeft), new Vector2(corners[1].X, corners[1].Y));
        var free = UIScene.Element("free", panel, Vector2.Zero, new Vector2(10, 10));
        free.AnchorMin = free.AnchorMax = Vector2.One;
        // The anchor is the panel's top-right corner, so setting a world position has to work back
        // through both the parent and the anchor.
        free.Position = new Vector3(100, 200, 0);
        Near(new Vector2(100, 200), new Vector2(free.Position.X, free.Position.Y));

        // Growing the parent moves a corner-anchored child with it.
        panel.SizeDelta = new Vector2(400, 100);
        scene.Host.Step();
        // The panel's pivot is on its left edge, so it grows to the right. Its middle is now 10 +
        // 200 units from the canvas edge, and the margin adds 5, giving 107.5 pixels.
        Near(new Vector2((10 + 200 + 5) / 2f, 12.5f), scene.Quads.ElementAt(1).TopLeft);
    }

    [Fact]
    public void Rotation_and_scale_turn_and_grow_an_element_about_its_pivot()
    {
        using var scene = new UIScene();
        var rt = UIScene.Element("box", scene.Root, Vector2.Zero, new Vector2(100, 50));
        rt.Pivot = Vector2.Zero; // bottom-left corner sits on the canvas centre (540, 960)
        rt.GameObject.AddComponent<Image>();
        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        scene.Host.Step();
        var q = Assert.Single(scene.Quads);
        // Turned a quarter counter-clockwise (y up): the bottom edge now points up the screen.
        Near(new Vector2(540, 960), q.BottomLeft);
        // The corner 100 units to the right of the pivot turns to 100 units above it, which is 960
        // - 100 in pixels.
        Near(new Vector2(540, 860), q.BottomRight);
        // The corner (100, 50) turns to (-50, 100), so it lies to the left of the pivot.
        Near(new Vector2(490, 860), q.TopRight);

        rt.LocalEulerAngles = Vector3.Zero;
        rt.LocalScale = new Vector3(2, 2, 1);
        scene.Host.Step();
        q = Assert.Single(scene.Quads);
        Near(new Vector2(540, 960), q.BottomLeft);
        // The pivot corner stays put while the opposite one moves out to (200, 100) units.
        Near(new Vector2(740, 860), q.TopRight);
    }

    [Fact]
    public void Draws_back_to_front_and_multiplies_canvas_group_alpha()
    {
        using var scene = new UIScene();
        var page = UIScene.Element("page", scene.Root, Vector2.Zero, new Vector2(500, 500));
        page.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        page.GameObject.AddComponent<Image>().Color = new Color(1, 0, 0, 1);
        var inner = UIScene.Element("inner", page, Vector2.Zero, new Vector2(100, 100));
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.GameObject.AddComponent<Image>().Color = new Color(0, 1, 0, 0.8f);
        var label = UIScene.Element("label", page, Vector2.Zero, new Vector2(300, 60)).GameObject.AddComponent<Text>();
        label.Content = "Merhaba İğüşöç";
        var hidden = UIScene.Element("hidden", scene.Root, Vector2.Zero, new Vector2(10, 10));
        hidden.GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);

        var top = new GameObject("popup", new RectTransform()).AddComponent<Canvas>();
        top.SortingOrder = 5;
        UIScene.Element("popupImage", top.Transform, Vector2.Zero, new Vector2(20, 20)).GameObject.AddComponent<Image>().Color = Color.Magenta;
        // Added first, drawn last: its sorting order is higher.
        top.Transform.SetAsFirstSibling();
        scene.Host.Step();

        var ops = scene.Overlay;
        // Page, inner, label and popup give one operation each; the inactive element adds none,
        // and a window without bars adds no clips.
        Assert.Equal(4, ops.Count);
        Assert.Equal(new Color(1, 0, 0, 0.5f), ((QuadOp)ops[0]).Tint);
        // Group alphas multiply down the hierarchy, 0.5 × 0.5 = 0.25, and then scale the image's
        // own 0.8 to 0.2.
        Assert.Equal(new Color(0, 1, 0, 0.8f * 0.25f), ((QuadOp)ops[1]).Tint);
        var text = (TextOp)ops[2];
        Assert.Equal("Merhaba İğüşöç", text.Text);
        // The label is under the page's group but not under inner's, so only one factor of 0.5
        // applies.
        Assert.Equal(0.5f, text.Color.A);
        Assert.Equal(Color.Magenta, ((QuadOp)ops[3]).Tint);

        // A fully transparent group draws nothing of its subtree.
        page.GameObject.GetComponent<CanvasGroup>()!.Alpha = 0;
        scene.Host.Step();
        // The popup is a canvas of its own outside the page, so the page's alpha does not reach
        // it.
        Assert.Equal(Color.Magenta, ((QuadOp)Assert.Single(scene.Overlay)).Tint);
    }

    [Fact]
    public void Unchanged_elements_reuse_their_ops_from_frame_to_frame()
    {
        using var scene = new UIScene();
        scene.Add<Image>("a", Vector2.Zero, new Vector2(10, 10));
        scene.Add<Text>("b", Vector2.Zero, new Vector2(300, 60)).Content = "x";
        scene.Host.Step();
        // Copies the references before the next step, so that the two frames can be compared
        // operation by operation.
        var first = scene.Overlay.ToList();
        scene.Host.Step();
        Assert.Equal(first.Count, scene.Overlay.Count);
        // Identity is what counts here: an equal but newly created operation would fail.
        for (int i = 0; i < first.Count; i++) Assert.Same(first[i], scene.Overlay[i]);
    }

    [Fact]
    public void World_canvas_maps_its_pixels_onto_its_rectangle_in_the_world()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("page", new RectTransform());
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // Two pixels per unit turn the 400 × 300 rectangle into an 800 × 600 drawing surface.
        canvas.PixelsPerUnit = 2;
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(400, 300);
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        rt.LocalPosition = new Vector3(1, 2, 3);
        var child = UIScene.Element("img", rt, Vector2.Zero, new Vector2(100, 100));
        child.GameObject.AddComponent<Image>();
        host.Step();

        Assert.Empty(host.LastFrame!.Overlay);
        var draw = Assert.Single(host.LastFrame.WorldCanvases);
        Assert.Equal((800, 600), (draw.PixelWidth, draw.PixelHeight));
        // World maps surface pixels, counted from the top-left with y down, into the scene. The
        // page is 4 × 3 world units centred on (1, 2), so its top-left is (1 - 2, 2 + 1.5).
        var topLeft = Vector3.Transform(Vector3.Zero, draw.World);
        var bottomRight = Vector3.Transform(new Vector3(800, 600, 0), draw.World);
        Assert.True(Vector3.Distance(new Vector3(-1, 3.5f, 3), topLeft) < 1e-4f, topLeft.ToString());
        Assert.True(Vector3.Distance(new Vector3(3, 0.5f, 3), bottomRight) < 1e-4f, bottomRight.ToString());
        var quad = (QuadOp)Assert.Single(draw.Ops);
        // The image is 200 pixels wide and high around the surface centre (400, 300).
        Near(new Vector2(300, 200), quad.TopLeft);
        Near(new Vector2(500, 400), quad.BottomRight);
    }
}
