/*
 * Checks moving through a screen with the keyboard alone: Tab and the arrows choose a control,
 * Enter or Space press it, and Escape presses the cancel button on top. Buttons made by the helper
 * write their names to one list when clicked, so a test can tell both what was pressed and in
 * which order. The focus is read from the current event system after each key. Several tests lay
 * panels over other controls and check that the focus stays in the topmost one and later returns.
 */
using System.Numerics;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.Tests.UI;

public sealed class KeyboardNavigationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the scene and the list of presses
    /// start fresh, and Dispose closes the scene afterwards.
    /// </summary>
    private readonly UIScene scene = new();
    private readonly List<string> pressed = [];

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The name serves both as the object's name and as the entry in the list. The listener is
    /// added here, so it runs before those a test adds later.
    /// </summary>
    private Button Button(string name, Vector2 centre, Transform? parent = null)
    {
        var button = scene.AddButton(name, centre, new Vector2(300, 120), parent);
        button.OnClick.AddListener(() => pressed.Add(name));
        return button;
    }

    /// <summary>
    /// The control chosen by keyboard. This is separate from InputField.IsFocused: a text field can
    /// be chosen here without being edited.
    /// </summary>
    private static Selectable? Focus => EventSystem.Current.KeyboardFocus;

    /// <summary>
    /// Shift is released again after the press; left in the held keys, it would turn later Tabs
    /// backwards.
    /// </summary>
    private void Shift(Key key)
    {
        scene.Host.NextInput.KeysHeld.Add(Key.Shift);
        scene.Host.PressKey(key);
        scene.Host.NextInput.KeysHeld.Remove(Key.Shift);
    }

    [Fact]
    public void Tab_goes_in_reading_order_past_what_cannot_be_used_and_enter_or_space_press_the_focused_control()
    {
        // Made out of screen order; one switched off, one hidden.
        var bottom = Button("bottom", new Vector2(0, -500));
        var topRight = Button("top right", new Vector2(300, 500));
        var topLeft = Button("top left", new Vector2(-300, 500));
        Button("off", new Vector2(0, 0)).Interactable = false;
        Button("hidden", new Vector2(0, 200)).GameObject.SetActive(false);
        scene.Host.Step();

        // Nothing has the focus yet, so the first Tab lands on the first control: the upper row
        // from left to right, then the row below.
        scene.Host.PressKey(Key.Tab);
        Assert.Same(topLeft, Focus);
        scene.Host.PressKey(Key.Tab);
        Assert.Same(topRight, Focus);
        scene.Host.PressKey(Key.Tab);
        Assert.Same(bottom, Focus);
        // Past the last control Tab starts again at the first, and Shift+Tab takes the same step
        // back.
        scene.Host.PressKey(Key.Tab);
        Assert.Same(topLeft, Focus);
        Shift(Key.Tab);
        Assert.Same(bottom, Focus);

        scene.Host.PressKey(Key.Enter);
        scene.Host.PressKey(Key.Tab);
        scene.Host.PressKey(Key.Space);
        Assert.Equal(["bottom", "top left"], pressed);

        // The arrows go to the nearest control their way.
        scene.Host.PressKey(Key.Right);
        Assert.Same(topRight, Focus);
        // The target need not be straight below: "bottom" is 300 units to the left. The
        // switched-off button at the centre is nearer but is passed by.
        scene.Host.PressKey(Key.Down);
        Assert.Same(bottom, Focus);

        // Switched off for a moment, the focused control keeps the focus; Enter does nothing meanwhile.
        bottom.Interactable = false;
        scene.Host.PressKey(Key.Enter);
        Assert.Same(bottom, Focus);
        bottom.Interactable = true;
        scene.Host.PressKey(Key.Enter);
        Assert.Equal(["bottom", "top left", "bottom"], pressed);

        // A pointer press hands the focus back to the pointer.
        scene.Click(new Vector2(-300, 500));
        Assert.Null(Focus);
    }

    [Fact]
    public void A_panel_on_top_keeps_the_focus_inside_it_and_escape_presses_its_close_button()
    {
        Button("behind", new Vector2(0, 0));
        Button("back", new Vector2(-300, 800)).IsCancel = true;
        scene.Host.Step();

        // Added last under the root and as large as the canvas, so its image covers both buttons
        // made before it.
        var panel = UIScene.Element("panel", scene.Root, Vector2.Zero, new Vector2(1080, 1920));
        panel.GameObject.AddComponent<Image>();
        var inside = Button("inside", new Vector2(0, -300), panel);
        var close = Button("close", new Vector2(400, 800), panel);
        close.IsCancel = true;
        scene.Host.Step();

        // Four presses go round the two controls of the panel twice, so a step out of it at the
        // wrap would show as well.
        for (int i = 0; i < 4; i++)
        {
            scene.Host.PressKey(Key.Tab);
            Assert.True(Focus == inside || Focus == close, $"focus went to {Focus?.Name} under the panel");
        }
        // Two cancel buttons are active, but the one under the panel is not reached. Once the
        // panel is hidden, the next Escape presses "back".
        scene.Host.PressKey(Key.Escape);
        Assert.Equal(["close"], pressed);

        panel.GameObject.SetActive(false);
        scene.Host.PressKey(Key.Escape);
        Assert.Equal(["close", "back"], pressed);
    }

    [Fact]
    public void A_field_being_edited_keeps_its_keys_and_the_ring_shows_where_the_focus_is()
    {
        var rt = UIScene.Element("field", scene.Root, new Vector2(0, 300), new Vector2(600, 100));
        rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<InputField>();
        var label = UIScene.Element("label", rt, Vector2.Zero, new Vector2(600, 100));
        field.TextComponent = label.GameObject.AddComponent<Text>();
        Button("ok", new Vector2(0, -300));
        scene.Host.Step();

        // Tab only chooses the field and shows the ring; Enter is what starts the edit.
        scene.Host.PressKey(Key.Tab);
        Assert.Same(field, Focus);
        var ring = GameObject.Find("Ring");
        Assert.NotNull(ring);
        Assert.True(ring.ActiveInHierarchy);

        scene.Host.PressKey(Key.Enter);
        scene.Host.Step();
        Assert.True(field.IsFocused);
        scene.Host.TypeText("ab");
        scene.Host.PressKey(Key.Space);          // typed as text by a real host; as a key it must not press "ok"
        Assert.Empty(pressed);
        // Ending the edit leaves the keyboard focus on the field, so the next Tab goes on to "ok",
        // and only then does Enter press a button.
        scene.Host.PressKey(Key.Enter);           // ends the edit
        Assert.False(field.IsFocused);
        Assert.Equal("ab", field.Text);
        scene.Host.PressKey(Key.Tab);
        scene.Host.PressKey(Key.Enter);
        Assert.Equal(["ok"], pressed);
    }

    [Fact]
    public void When_the_focused_control_goes_away_the_focus_moves_to_the_one_now_in_its_place_and_escape_lets_go()
    {
        // The two pages take turns in the same area, and their "next" buttons share one position,
        // as in a guide that is paged through.
        var first = UIScene.Element("page 1", scene.Root, Vector2.Zero, new Vector2(1080, 1920));
        var second = UIScene.Element("page 2", scene.Root, Vector2.Zero, new Vector2(1080, 1920));
        Button("other", new Vector2(0, 700));
        Button("next 1", new Vector2(0, -700), first);
        var next2 = Button("next 2", new Vector2(0, -700), second);
        second.GameObject.SetActive(false);
        scene.Host.Step();

        scene.Host.PressKey(Key.Tab);
        scene.Host.PressKey(Key.Tab);
        Assert.Equal("next 1", Focus!.Name);
        first.GameObject.SetActive(false);
        second.GameObject.SetActive(true);
        // The focus is checked after two frames, so the move need not be complete in the frame of
        // the swap. It must reach "next 2" and not fall back to "other", the first control in
        // reading order.
        scene.Host.Step();
        scene.Host.Step();
        Assert.Same(next2, Focus);

        // With no Back or Close on the screen, Escape frees the keys for the screen itself.
        scene.Host.PressKey(Key.Escape);
        Assert.Null(Focus);
        Assert.Empty(pressed);
    }

    [Fact]
    public void A_panel_opened_over_the_focused_control_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        Button("first", new Vector2(0, 700));
        var opener = Button("opener", new Vector2(0, -300));
        scene.Host.Step();
        var panel = UIScene.Element("panel", scene.Root, Vector2.Zero, new Vector2(1080, 1920));
        panel.GameObject.AddComponent<Image>();
        var close = Button("close", new Vector2(400, 800), panel);
        close.IsCancel = true;
        var inner = Button("inner", new Vector2(0, -600), panel);
        // The dialog is a child of the panel and covers it, so while it is open neither "close"
        // nor "inner" can be reached.
        var dialog = UIScene.Element("dialog", panel, Vector2.Zero, new Vector2(1080, 1920));
        dialog.GameObject.AddComponent<Image>();
        var no = Button("no", new Vector2(0, 0), dialog);
        no.IsCancel = true;
        panel.GameObject.SetActive(false);
        dialog.GameObject.SetActive(false);
        // The screens are opened and closed by the buttons' own clicks, so the keys below drive
        // the whole chain without the test switching anything itself.
        opener.OnClick.AddListener(() => panel.GameObject.SetActive(true));
        inner.OnClick.AddListener(() => dialog.GameObject.SetActive(true));
        no.OnClick.AddListener(() => dialog.GameObject.SetActive(false));
        close.OnClick.AddListener(() => panel.GameObject.SetActive(false));
        scene.Host.Step();

        scene.Host.PressKey(Key.Tab);
        scene.Host.PressKey(Key.Tab);
        scene.Host.PressKey(Key.Enter);
        scene.Host.Step();
        // The panel's first control in reading order, and the ring on it, not on the covered opener.
        Assert.Same(close, Focus);
        var ring = (RectTransform)GameObject.Find("Ring")!.Transform;
        // "close" stands at y 800 and the opener at -300, so the sign of y is enough to tell which
        // of them the ring is on.
        Assert.True(ring.AnchoredPosition.Y > 0, "the ring stayed on the covered control");

        // A panel inside the panel: each gives the focus back to what opened it.
        scene.Host.PressKey(Key.Tab);
        Assert.Same(inner, Focus);
        scene.Host.PressKey(Key.Enter);
        scene.Host.Step();
        Assert.Same(no, Focus);
        // Escape presses "no" and closes only the dialog; the panel needs an Escape of its own.
        scene.Host.PressKey(Key.Escape);
        scene.Host.Step();
        Assert.Same(inner, Focus);
        scene.Host.PressKey(Key.Escape);
        scene.Host.Step();
        Assert.Same(opener, Focus);
        // Escape shows up in the list as a real click on "no" and on "close", next to the two
        // buttons pressed with Enter.
        Assert.Equal(["opener", "inner", "no", "close"], pressed);
    }
}
