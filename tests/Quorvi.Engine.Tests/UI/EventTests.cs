/*
 * Checks the way from pointer input to handlers: a test lays out elements, sends presses, moves
 * and releases through the scene's host in screen pixels, and counts what the handlers receive.
 * EventSystem.Current does the hit testing and is shared static state, so each test that uses it
 * owns a scene and disposes it at the end. UIEvent, the list of handlers behind a click, is also
 * tested directly, without pointer input. The remaining classes cover targets inside a mask and on
 * a canvas placed in the world.
 */
using System.Numerics;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.Tests.UI;

public class EventTests
{
    [Fact]
    public void Hit_testing_takes_the_frontmost_target_and_skips_what_lets_the_pointer_through()
    {
        using var scene = new UIScene(540, 960);
        var back = scene.Add<Image>("back", Vector2.Zero, new Vector2(400, 400));
        var front = scene.Add<Image>("front", Vector2.Zero, new Vector2(200, 200));
        // Spans 125 to 175 on both axes, which is clear of front (up to 100) but still inside back
        // (up to 200), so only the parent and child compete there.
        var child = UIScene.Element("child", back.Transform, new Vector2(150, 150), new Vector2(50, 50)).GameObject.AddComponent<Image>();
        var popup = new GameObject("popup", new RectTransform()).AddComponent<Canvas>();
        popup.SortingOrder = 1;
        var overlay = UIScene.Element("overlay", popup.Transform, new Vector2(-150, -150), new Vector2(50, 50)).GameObject.AddComponent<Image>();
        // Puts the popup first in the hierarchy, so its win at (-150, -150) can only come from its
        // sorting order.
        popup.Transform.SetAsFirstSibling();
        scene.Host.Step();
        var es = EventSystem.Current;
        // Takes a canvas point and gives the object hit there, or null when nothing is.
        GameObject? At(float x, float y) => es.Raycast(scene.Screen(new Vector2(x, y)))?.GameObject;

        Assert.Equal(front.GameObject, At(0, 0));          // later sibling over earlier
        Assert.Equal(child.GameObject, At(150, 150));      // child over its parent
        Assert.Equal(back.GameObject, At(-150, 150));
        Assert.Equal(overlay.GameObject, At(-150, -150));  // higher sorting order first
        // Inside the canvas, which reaches 540 units to the side, but beyond back's edge at 200.
        Assert.Null(At(300, 0));

        // Letterboxed: nothing is hit in the bars.
        scene.Host.Width = 1920;
        // At 1920 × 960 the scale stays 0.5, so the canvas is 540 pixels wide between bars of 690.
        // Pixel 960 is its centre and pixel 10 lies in the left bar.
        scene.Host.Height = 960;
        scene.Host.Step();
        Assert.Equal(front.GameObject, es.Raycast(new Vector2(960, 480))?.GameObject);
        Assert.Null(es.Raycast(new Vector2(10, 480)));
        scene.Host.Width = 540;
        scene.Host.Height = 960;
        scene.Host.Step();

        // No step runs between the changes from here on, so hit testing has to read these flags as
        // they are at the moment of the call.
        front.RaycastTarget = false;
        Assert.Equal(back.GameObject, At(0, 0));
        front.RaycastTarget = true;
        front.GameObject.SetActive(false);
        Assert.Equal(back.GameObject, At(0, 0));
        front.GameObject.SetActive(true);
        var group = front.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;                                   // invisible still blocks
        Assert.Equal(front.GameObject, At(0, 0));
        // Unlike alpha, this flag lets the pointer through, and the image behind takes the hit.
        group.BlocksRaycasts = false;
        Assert.Equal(back.GameObject, At(0, 0));
    }

    [Fact]
    public void Button_clicks_only_when_pressed_and_released_over_it_while_interactable()
    {
        using var scene = new UIScene();
        var button = scene.AddButton("ok", Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.Host.Step();

        scene.Click(Vector2.Zero);
        Assert.Equal(1, clicks);

        // Pressed on it, released elsewhere: no click.
        scene.Host.PointerDown(scene.Screen(Vector2.Zero));
        // The button reaches only 50 units up from the centre, so the release at 500 is well
        // outside it.
        scene.Host.PointerUp(scene.Screen(new Vector2(0, 500)));
        Assert.Equal(1, clicks);

        // A press on a label inside the button reaches the button.
        var label = UIScene.Element("label", button.Transform, Vector2.Zero, new Vector2(100, 50)).GameObject.AddComponent<Text>();
        label.Content = "Tamam";
        scene.Click(Vector2.Zero);
        Assert.Equal(2, clicks);

        // Not interactable: drawn greyed, and the press stops there (nothing behind it fires).
        var behind = scene.AddButton("behind", Vector2.Zero, new Vector2(400, 400));
        // It was added last and would otherwise lie in front of the first button and take the
        // press itself.
        behind.Transform.SetAsFirstSibling();
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        button.Interactable = false;
        scene.Click(Vector2.Zero);
        // The disabled button still takes the press without firing. Had the press passed through
        // it, the second count would be 1.
        Assert.Equal((2, 0), (clicks, behindClicks));
        // The front button is drawn last, and its label is a text operation, so the last quad is
        // the button's picture.
        var tint = scene.Quads.Last().Tint;
        Assert.Equal(ColorBlock.Default.DisabledColor, tint);

        // A canvas group that is not interactable disables the controls inside it.
        button.Interactable = true;
        // The group sits on the button's own object, which shows that a group governs its own
        // object as well as what lies below it.
        var group = button.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        scene.Click(Vector2.Zero);
        Assert.Equal(2, clicks);
        // The button's own flag is true here, so the answer comes from the group.
        Assert.False(button.IsInteractable());
        group.Interactable = true;
        scene.Click(Vector2.Zero);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Pointer_events_reach_every_handler_on_the_object_including_exit()
    {
        using var scene = new UIScene();
        var button = scene.AddButton("b", Vector2.Zero, new Vector2(200, 200));
        // Two recorders on one object check that an event goes to each handler on it and does not
        // stop at the first.
        var first = button.GameObject.AddComponent<PointerRecorder>();
        var second = button.GameObject.AddComponent<PointerRecorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.Host.Step();

        // Starts the pointer off the button, so the enter event comes with the press that follows.
        scene.Host.PointerMove(scene.Screen(new Vector2(0, 500)));
        scene.Host.PointerDown(scene.Screen(Vector2.Zero));
        // A move that stays inside the button records nothing.
        scene.Host.PointerMove(scene.Screen(new Vector2(50, 0)));
        scene.Host.PointerMove(scene.Screen(new Vector2(0, 500)));  // dragged off while held
        scene.Host.PointerMove(scene.Screen(Vector2.Zero));         // and back
        scene.Host.PointerUp(scene.Screen(Vector2.Zero));
        scene.Host.PointerMove(scene.Screen(new Vector2(0, 500)));

        // Leaving while held does not cancel the press: coming back and releasing over the button
        // still gives a click, after the up event.
        string[] expected = ["enter", "down", "exit", "enter", "up", "click", "exit"];
        Assert.Equal(expected, first.Events);
        Assert.Equal(expected, second.Events);
        Assert.Equal(1, clicks);

        // A disabled handler gets nothing.
        second.Enabled = false;
        scene.Click(Vector2.Zero);
        Assert.Equal(expected.Length, second.Events.Count);
        // The pointer had left the button, so the new click begins with another enter. There is no
        // exit because the pointer stays where it clicked.
        Assert.Equal(["enter", "down", "up", "click"], first.Events.Skip(expected.Length));
    }

    [Fact]
    public void Pressed_button_is_tinted_while_held()
    {
        using var scene = new UIScene();
        // The button is added before its picture: the picture still becomes its target.
        var rt = scene.Element("b", Vector2.Zero, new Vector2(200, 200));
        var button = rt.GameObject.AddComponent<Button>();
        rt.GameObject.AddComponent<Image>().Color = new Color(1, 0.5f, 0.5f);
        scene.Host.PointerDown(scene.Screen(Vector2.Zero));
        scene.Host.Step();
        var pressed = ColorBlock.Default.PressedColor;
        // The tint is the picture's own colour times the pressed colour, channel by channel; red
        // is only the pressed value because the picture's red is 1.
        Assert.Equal(new Color(pressed.R, 0.5f * pressed.G, 0.5f * pressed.B), Assert.Single(scene.Quads).Tint);
    }

    [Fact]
    public void Objects_destroyed_or_hidden_between_press_and_release_get_nothing_more()
    {
        using var scene = new UIScene();
        var button = scene.AddButton("b", Vector2.Zero, new Vector2(200, 200));
        var recorder = button.GameObject.AddComponent<PointerRecorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.Host.PointerDown(scene.Screen(Vector2.Zero));
        // Hidden while the press is held, the button then gets no up, click or exit.
        button.GameObject.SetActive(false);
        scene.Host.PointerUp(scene.Screen(Vector2.Zero));
        Assert.Equal(["enter", "down"], recorder.Events);

        button.GameObject.SetActive(true);
        scene.Host.PointerDown(scene.Screen(Vector2.Zero));
        GameObject.Destroy(button.GameObject);
        // Runs a frame after the destruction, so the release arrives when the button is gone.
        scene.Host.Step();
        scene.Host.PointerUp(scene.Screen(Vector2.Zero));
        Assert.Equal(0, clicks);
        // The selection has to be dropped with the object, or it would go on pointing at something
        // destroyed.
        Assert.Null(EventSystem.Current.CurrentSelected);
    }

    [Fact]
    public void RemoveAllListeners_keeps_the_layout_handlers()
    {
        var calls = new List<string>();
        var ev = new UIEvent();
        Action layout = () => calls.Add("layout");
        // Kept in a variable because removal needs the same delegate that was added; the inline
        // handler added below cannot be taken out that way.
        Action code = () => calls.Add("code");
        ev.AddPersistentListener(layout);
        ev.AddListener(code);
        ev.AddListener(() => calls.Add("other"));
        ev.Invoke();
        Assert.Equal(["layout", "code", "other"], calls);

        calls.Clear();
        ev.RemoveListener(code);
        ev.RemoveListener(layout);          // only code-added handlers go this way
        ev.Invoke();
        // The persistent handler survives the attempt to remove it, and the remaining ones keep
        // their order.
        Assert.Equal(["layout", "other"], calls);

        calls.Clear();
        ev.RemoveAllListeners();
        ev.AddListener(code);
        ev.Invoke();
        // Clearing took out the inline handler, and a handler added afterwards runs behind the
        // persistent one.
        Assert.Equal(["layout", "code"], calls);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_rest_still_run()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var ev = new UIEvent<string>();
        var seen = new List<string>();
        // The failing handler is added first, so the second one runs only if the failure does not
        // end the loop.
        ev.AddListener(_ => throw new InvalidOperationException("boom"));
        ev.AddListener(seen.Add);
        ev.Invoke("x");
        Assert.Equal(["x"], seen);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }
}

public class MaskTests
{
    [Fact]
    public void A_mask_clips_drawing_and_hits_to_its_rectangle()
    {
        using var scene = new UIScene();
        var window = UIScene.Element("window", scene.Root, Vector2.Zero, new Vector2(200, 200));
        window.GameObject.AddComponent<RectMask>();
        // Spans 50 to 250 units above the centre, while the window ends at 100. Only the strip
        // from 50 to 100 can be seen and hit.
        var list = UIScene.Element("list", window, new Vector2(0, 150), new Vector2(100, 200)).GameObject.AddComponent<Image>();
        var after = scene.Add<Image>("after", new Vector2(0, 400), new Vector2(10, 10));
        scene.Host.Step();

        var ops = scene.Overlay;
        // The window's 200 × 200 units around the screen centre (540, 960) start at pixel (440,
        // 860).
        Assert.Equal(new Hosting.RectF(440, 860, 200, 200), ((Hosting.ClipOp)ops[0]).Rect);
        Assert.IsType<Hosting.QuadOp>(ops[1]);
        Assert.Null(((Hosting.ClipOp)ops[2]).Rect);      // lifted before the next element
        // This image lies outside the window's rectangle but is not under it in the hierarchy, so
        // the mask does not affect it.
        Assert.Same(after.GameObject, EventSystem.Current.Raycast(scene.Screen(new Vector2(0, 400)))?.GameObject);

        // The list pokes out above the window: that part is not hit.
        Assert.Same(list.GameObject, EventSystem.Current.Raycast(scene.Screen(new Vector2(0, 90)))?.GameObject);
        // The point 200 is within the list's own rectangle but above the window's edge, so the
        // mask alone rules it out.
        Assert.Null(EventSystem.Current.Raycast(scene.Screen(new Vector2(0, 200))));
    }
}

public class WorldCanvasEventTests
{
    [Fact]
    public void Buttons_on_a_world_canvas_are_hit_through_the_main_camera_below_screen_canvases()
    {
        using var scene = new UIScene(540, 960);
        var camera = new GameObject("camera").AddComponent<Quorvi.Engine.ThreeD.Camera>();
        var page = new GameObject("page", new RectTransform());
        var canvas = page.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)page.Transform;
        rt.SizeDelta = new Vector2(400, 300);
        // At 0.01 the page is 4 × 3 world units, and the button at -100 units covers world x from
        // -1.5 to -0.5.
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        rt.LocalPosition = new Vector3(0, 0, 10);
        var pageButton = scene.AddButton("next", new Vector2(-100, 0), new Vector2(100, 100), rt);
        int pageClicks = 0;
        pageButton.OnClick.AddListener(() => pageClicks++);
        scene.Host.Step();

        Vector2 PointerAt(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            // The camera counts y from the bottom and the pointer from the top. The 960 is the
            // window height given to the scene and has to change with it.
            return new Vector2(s.X, 960 - s.Y);
        }
        scene.Host.PointerClick(PointerAt(new Vector3(-1, 0, 10)));
        Assert.Equal(1, pageClicks);
        scene.Host.PointerClick(PointerAt(new Vector3(1, 0, 10)));    // on the page, off the button
        Assert.Equal(1, pageClicks);

        // A screen canvas element in front takes the pointer first.
        var cover = scene.AddButton("cover", scene.Canvas.ScreenToCanvasPoint(PointerAt(new Vector3(-1, 0, 10))), new Vector2(50, 50));
        int coverClicks = 0;
        cover.OnClick.AddListener(() => coverClicks++);
        scene.Host.PointerClick(PointerAt(new Vector3(-1, 0, 10)));
        // The page's count stays at 1 although its button lies under the same pixel: the screen
        // canvas is asked first and takes the click.
        Assert.Equal((1, 1), (pageClicks, coverClicks));

        // Without a camera nothing sees the page.
        var point = PointerAt(new Vector3(-1, 0, 10));
        // With the cover gone, nothing on the screen canvas could take the click, so the page's
        // unchanged count is due to the camera being off.
        GameObject.Destroy(cover.GameObject);
        camera.GameObject.SetActive(false);
        scene.Host.PointerClick(point);
        Assert.Equal((1, 1), (pageClicks, coverClicks));
    }
}
