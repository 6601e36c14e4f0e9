/*
 * Checks the camera's mapping between world, screen and pointer positions, and what it passes on
 * to the drawn frame. A test sets the host's size, steps it so that the engine takes the size
 * over, and compares projected points with values worked out by hand or sent back through a ray.
 * Screen y counts up from the bottom, while pointer, canvas and composition rectangle count down
 * from the top, so the tests flip y between them. The later tests follow taps into physics and
 * read meshes and world canvases from host.LastFrame.
 */
using System.Numerics;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.Tests.ThreeD;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public CameraTests() => host.Step(); // the first frame tells the engine its target size

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Angles are in degrees. The order of calls matters where two cameras exist, since the one
    /// made first is the main camera until another is marked.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, string name = "camera")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalEulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// The cases go from a straight view through one tilted axis to all three. In the last the
    /// camera faces -z, so the point at z = -6 lies 6 units in front of it.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> RoundTripCases => new()
    {
        // camera position, camera euler, world point
        { new(0, 0, -10), Vector3.Zero, new(1, 2, 0) },
        { new(0, 1, -8), new(10, 0, 0), new(-2, -1, 3) },
        { new(3, 2, -5), new(15, -30, 5), new(0.5f, 0.5f, 2) },
        { Vector3.Zero, new(0, 180, 0), new(1, 1, -6) },
    };

    [Theory]
    [InlineData(250, 900)]     // narrower than composed: the view keeps its width
    [InlineData(540, 960)]     // as composed
    [InlineData(1280, 400)]    // wider: the view keeps its height
    public void A_composed_view_lands_where_a_canvas_fitted_to_the_same_target_puts_it(int width, int height)
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        camera.ComposedAspect = 1080f / 1920f;
        // Where the corner of a box in the scene lands, in canvas units, at the composed size.
        host.Width = 1080;
        host.Height = 1920;
        host.Step();
        // At depth 10 the view is 5.77 units high and 3.25 wide from its centre, so this point
        // sits at 77 % of the half width and 69 % of the half height, near (956, 295) in pixels
        // from the top left at 1080 × 1920.
        var world = new Vector3(2.5f, 4f, 0);
        var reference = CanvasScaling.Fit(1080, 1920).TargetToCanvas(ToPointer(camera.WorldToScreenPoint(world), 1920));

        host.Width = width;
        host.Height = height;
        host.Step();
        var canvas = CanvasScaling.Fit(width, height).TargetToCanvas(ToPointer(camera.WorldToScreenPoint(world), height));
        // The float argument is a tolerance of one canvas unit; where other assertions here pass
        // an integer, it is a number of decimal places.
        Assert.Equal(reference.X, canvas.X, 1f);
        Assert.Equal(reference.Y, canvas.Y, 1f);

        // The ray through that pixel still finds the point (taps on the book keep working).
        var ray = camera.ScreenPointToRay(new Vector2(camera.WorldToScreenPoint(world).X, camera.WorldToScreenPoint(world).Y));
        // The direction has unit length, so this dot product is the distance along the ray to the
        // place nearest the point; what remains between the two is how far the ray misses.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.Origin + ray.Direction * along, world) < 1e-3f);

        static Vector2 ToPointer(Vector3 screen, int targetHeight) => new(screen.X, targetHeight - screen.Y);
    }

    [Fact]
    public void A_composition_rectangle_puts_the_composed_view_inside_it_and_taps_still_find_the_scene()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        camera.ComposedAspect = 1080f / 1920f;
        host.Width = 1280;
        host.Height = 400;
        host.Step();
        // The left part of a landscape window, the view enlarged past its top and bottom.
        var region = new RectF(100, -300, 562.5f, 1000);
        // The rectangle has the composed aspect, 562.5 / 1000 = 0.5625, so the composed view fills
        // it exactly. It runs from 300 pixels above the window to 300 below, with its centre at
        // (381.25, 200).
        camera.CompositionRect = region;
        host.Step();
        var world = new Vector3(2.5f, 4f, 0);

        // The view centre lands on the rectangle's centre, and a point off-centre where a 562.5 × 1000 target alone would show it.
        var screen = camera.WorldToScreenPoint(world);
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(region.X + region.Width / 2, centre.X, 0.5f);
        Assert.Equal(400 - (region.Y + region.Height / 2), centre.Y, 0.5f);
        // 30° is half the camera's vertical field of view, so 10 * tan is half the visible height
        // at the scene's depth of 10.
        float tan = MathF.Tan(30f * MathF.PI / 180f);
        // Worked out, the point lands near x = 597.8 and y = 546.4. That is above the 400 pixel
        // window, so the ray test below also covers a position outside the target.
        Assert.Equal(region.X + region.Width / 2 + 2.5f / (10 * tan * region.Width / region.Height) * region.Width / 2, screen.X, 0.5f);
        Assert.Equal(400 - (region.Y + region.Height / 2) + 4f / (10 * tan) * region.Height / 2, screen.Y, 0.5f);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.Origin + ray.Direction * along, world) < 1e-3f);
    }

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void World_to_screen_and_back_meets_the_point(Vector3 cameraPosition, Vector3 cameraEuler, Vector3 world)
    {
        var camera = MakeCamera(cameraPosition, cameraEuler);
        var screen = camera.WorldToScreenPoint(world);
        // The cases must keep their points in view; this catches a new case that does not.
        Assert.InRange(screen.X, 0, host.Width);
        Assert.InRange(screen.Y, 0, host.Height);

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        var closest = ray.GetPoint(along);
        Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"ray passes {Vector3.Distance(closest, world)} away");
        // z is the depth in front of the camera, in world units.
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        // Depth is measured along the viewing direction and not as the distance to the camera: in
        // the first case it is 10, while the point is about 10.25 away.
        Assert.Equal(Vector3.Dot(world - cameraPosition, forward), screen.Z, 3);
        Assert.True(Vector3.Distance(camera.ScreenToWorldPoint(screen), world) < 1e-3f);
    }

    [Fact]
    public void Screen_y_counts_from_the_bottom()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > host.Height / 2f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 0)).X > host.Width / 2f);

        var centre = camera.ScreenPointToRay(new Vector2(host.Width / 2f, host.Height / 2f));
        Assert.Equal(0f, Vector3.Distance(centre.Direction, Vector3.UnitZ), 4);
        // Rays start on the near plane, not at the camera's own position.
        Assert.Equal(-10f + camera.NearClip, centre.Origin.Z, 4);

        // The corner ray leans left as well as down, but that leaves the ratio of y to z alone, so
        // the arc tangent below yields the vertical half angle by itself.
        var bottomLeft = camera.ScreenPointToRay(Vector2.Zero).Direction;
        Assert.True(bottomLeft.X < 0 && bottomLeft.Y < 0);
        // The vertical field of view spans the screen's height.
        Assert.Equal(camera.FieldOfView / 2, MathF.Atan2(-bottomLeft.Y, bottomLeft.Z) * 180 / MathF.PI, 3);
    }

    [Fact]
    public void Projection_maps_the_view_volume_to_opengl_clip_space()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        camera.NearClip = 0.5f;
        camera.FarClip = 50f;
        // Vectors are rows here, so the view matrix is applied first and the projection second.
        // The result is not yet divided by w; the assertions do that.
        Vector4 Clip(Vector3 world) => Vector4.Transform(new Vector4(Vector3.Transform(world, camera.ViewMatrix), 1), camera.ProjectionMatrix);

        // The camera stands at z = -10, so -9.5 is 0.5 in front of it, on the near plane, and 40
        // is 50 in front, on the far plane.
        var near = Clip(new Vector3(0, 0, -9.5f));
        var far = Clip(new Vector3(0, 0, 40f));
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // The top of the view at some depth is y = 1; x is divided by the aspect.
        float top = 10f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        // FieldOfView * π / 360 is half the angle in radians, so top is the upper edge at depth
        // 10. Multiplied by the aspect it gives the right edge, and this corner must come out as
        // (1, 1).
        var edge = Clip(new Vector3(top * host.Width / host.Height, top, 0));
        Assert.Equal(1f, edge.X / edge.W, 4);
        Assert.Equal(1f, edge.Y / edge.W, 4);
    }

    [Fact]
    public void Main_camera_sets_the_frame_and_meshes_are_drawn_through_it()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, "first");
        var tagged = MakeCamera(new Vector3(0, 5, -10), Vector3.Zero, "tagged");
        // With no camera marked, the one made first is chosen; marking the second overrides that
        // order.
        Assert.Same(first, Camera.Main);
        tagged.IsMainCamera = true;
        Assert.Same(tagged, Camera.Main);
        tagged.BackgroundColor = Color.Magenta;

        var book = new GameObject("book");
        book.Transform.Position = new Vector3(0, 0, 2);
        var renderer = book.AddComponent<MeshRenderer>();
        renderer.Color = Color.Red;
        // An inactive object must add no mesh, which is what lets the frame below hold a single
        // one.
        var hidden = new GameObject("hidden");
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);

        host.Step();
        var frame = host.LastFrame!;
        Assert.NotNull(frame.Camera);
        Assert.Equal(Color.Magenta, frame.Camera!.Background);
        Assert.Equal(tagged.ViewMatrix, frame.Camera.View);
        var mesh = Assert.Single(frame.Meshes);
        Assert.Equal(MeshKind.Box, mesh.Kind);
        Assert.Equal(Color.Red, mesh.Tint);
        Assert.Equal(book.Transform.LocalToWorldMatrix, mesh.World);

        // Covers both ways to take a camera out of use: deactivating its object and disabling the
        // component. The book is still active, yet without a camera the frame lists no meshes.
        tagged.GameObject.SetActive(false);
        first.Enabled = false;
        host.Step();
        Assert.Null(Camera.Main);
        Assert.Null(host.LastFrame!.Camera);
        Assert.Empty(host.LastFrame!.Meshes);
    }

    [Fact]
    public void Tap_on_a_box_hits_it_through_the_camera()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), new Vector3(5, 0, 0));
        var go = new GameObject("book");
        go.Transform.Position = new Vector3(1.5f, -1, 0);
        go.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 3, 0.4f);

        var onScreen = camera.WorldToScreenPoint(go.Transform.Position);
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(new Vector2(onScreen.X, onScreen.Y)), out var hit));
        Assert.Same(box, hit.Collider);

        // Turned by 20°, the box reaches about 1 unit to each side of its centre, so a point 2
        // units along x is clearly beside it.
        var beside = camera.WorldToScreenPoint(go.Transform.Position + new Vector3(2, 0, 0));
        Assert.False(Physics.Raycast(camera.ScreenPointToRay(new Vector2(beside.X, beside.Y)), out _));
    }

    /// <summary>
    /// Casts a ray for a press seen during an engine update, so the taps run through input, camera
    /// and physics together. Camera must be set before the first update that sees a press.
    /// </summary>
    private sealed class TapCounter : Component
    {
        public Camera? Camera;
        public readonly List<Collider> Hits = [];

        protected override void Update()
        {
            if (Input.GetPointerDown() && Physics.Raycast(Camera!.PointerRay(), out var hit)) Hits.Add(hit.Collider);
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Pointer_taps_reach_the_box_under_them_at_any_window_size(int width, int height)
    {
        host.Width = width;
        host.Height = height;
        host.Step();
        var camera = MakeCamera(new Vector3(0, 2, -10), new Vector3(10, 0, 0));
        var book = new GameObject("book");
        // The book sits above the middle of the view, whose axis meets z = 0 near y = 0.24. A tap
        // with y counted from the wrong end would pass near y = -0.8 and miss the box, which spans
        // 0.7 to 1.7.
        book.Transform.Position = new Vector3(0, 1.2f, 0);
        var box = book.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 1, 0.5f); // wide and low: a tap above its centre misses
        var taps = new GameObject("taps").AddComponent<TapCounter>();
        taps.Camera = camera;

        var centre = camera.WorldToScreenPoint(book.Transform.Position);
        var above = camera.WorldToScreenPoint(book.Transform.Position + new Vector3(0, 1, 0));
        // Pointer pixels count from the top.
        host.PointerClick(new Vector2(above.X, height - above.Y));
        // PointerClick itself runs the frames that deliver the press, so the result can be read
        // without another step. The miss comes first, while the list is known to be empty.
        Assert.Empty(taps.Hits);
        host.PointerClick(new Vector2(centre.X, height - centre.Y));
        // One entry for one click also shows that the press is reported in a single frame.
        Assert.Equal([box], taps.Hits);
        Assert.True(above.Y > centre.Y);
    }

    [Fact]
    public void World_canvas_pixels_land_upright_through_the_frame_camera()
    {
        // A page canvas 200 × 100 units at one pixel per unit, scaled to 2 × 1 world units, facing the camera.
        MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var page = GameObject.CreateUI("page");
        page.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        // CreateUI gives the object a RectTransform in place of a plain one, which the cast relies
        // on.
        var rect = (RectTransform)page.Transform;
        rect.SizeDelta = new Vector2(200, 100);
        rect.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        host.Step();

        var frame = host.LastFrame!;
        var draw = Assert.Single(frame.WorldCanvases);
        Vector2 Screen(float px, float py)
        {
            // Canvas pixel to world, to view, to clip space: with row vectors the matrices
            // multiply from left to right in that order.
            var clip = Vector4.Transform(new Vector4(px, py, 0, 1), draw.World * frame.Camera!.View * frame.Camera.Projection);
            // Clip space to target pixels with y down, as the host draws them.
            return new Vector2((clip.X / clip.W + 1) / 2 * host.Width, (1 - clip.Y / clip.W) / 2 * host.Height);
        }
        var topLeft = Screen(0, 0);
        var bottomRight = Screen(draw.PixelWidth, draw.PixelHeight);
        // Pixel (0, 0) must land up and to the left of the last pixel; a page that was mirrored or
        // upside down would fail one of the two comparisons.
        Assert.True(topLeft.X < bottomRight.X && topLeft.Y < bottomRight.Y, $"{topLeft} → {bottomRight}");
        // Centred in front of the camera; 2 units wide at 5 units of depth.
        var centre = Screen(draw.PixelWidth / 2f, draw.PixelHeight / 2f);
        Assert.Equal(host.Width / 2f, centre.X, 2);
        Assert.Equal(host.Height / 2f, centre.Y, 2);
        // At depth 5 the target's height covers 2 * 5 * tan 30° = 5.77 units, so a page 2 units
        // wide takes 0.346 of that height in pixels, whatever the target's width.
        float expectedWidth = 2f / (2f * 5f * MathF.Tan(MathF.PI / 6)) * host.Height;
        Assert.Equal(expectedWidth, bottomRight.X - topLeft.X, 1);
    }
}
