/*
 * Drives text fields the way a user would, with clicks, typed text, keys and the clipboard sent
 * through the scene's host, and checks the value, the focus, the events and what is drawn. The
 * Field helper builds a complete field: background, text label and placeholder. Typed text reaches
 * the field that has the focus, so a test first clicks a field or calls ActivateInputField.
 * TypeText, PressKey and Paste take effect by the time they return; input put into NextInput by
 * hand waits for the next Step or key press. Drawn output is read after a Step.
 */
using System.Numerics;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.Tests.UI;

public class InputFieldTests
{
    private static InputField Field(UIScene scene, string name, Vector2 center, Vector2? size = null)
    {
        var rt = UIScene.Element(name, scene.Root, center, size ?? new Vector2(600, 80));
        // Added before the InputField, which takes it as its target graphic without being told;
        // the assert at the end of the helper holds it to that. It also makes the background the
        // first quad drawn, which the caret test skips.
        var background = rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<InputField>();
        var label = UIScene.Element(name + "Text", rt, Vector2.Zero, Vector2.Zero);
        // The label is made with no size and then stretched over the field, so its text starts at
        // the field's left edge.
        label.Stretch();
        var text = label.GameObject.AddComponent<Text>();
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = text;
        var placeholder = UIScene.Element(name + "Placeholder", rt, Vector2.Zero, Vector2.Zero);
        placeholder.Stretch();
        var hint = placeholder.GameObject.AddComponent<Text>();
        hint.Content = "Ad Soyad";
        field.Placeholder = hint;
        Assert.Same(background, field.TargetGraphic);
        return field;
    }

    [Fact]
    public void Typing_Turkish_text_backspace_and_events()
    {
        using var scene = new UIScene();
        var field = Field(scene, "name", Vector2.Zero);
        var changes = new List<string>();
        var ends = new List<string>();
        // Both lists keep each reported value in order, so the asserts below check how often an
        // event fires as well as what it carries.
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        scene.Host.Step();
        // An empty field shows its placeholder before it has ever had the focus.
        Assert.Contains(scene.Texts, t => t.Text == "Ad Soyad");

        scene.Host.TypeText("ignored");               // not focused yet
        Assert.Equal("", field.Text);
        scene.Click(Vector2.Zero);
        Assert.True(field.IsFocused);
        Assert.Equal(field.GameObject, EventSystem.Current.CurrentSelected);

        scene.Host.TypeText("Çağrı Işıkgöz");
        scene.Host.TypeText("İ\u011F\u00fc\u015f");   // İğüş
        Assert.Equal("Çağrı Işıkgözİğüş", field.Text);
        scene.Host.PressKey(Key.Backspace);
        Assert.Equal("Çağrı Işıkgözİğü", field.Text);
        // A letter written as base + combining mark goes in one press, as does an emoji.
        scene.Host.TypeText("g\u0306😀");
        scene.Host.PressKey(Key.Backspace);
        scene.Host.PressKey(Key.Backspace);
        Assert.Equal("Çağrı Işıkgözİğü", field.Text);

        // Caret moves; typing goes in at the caret; Delete removes after it.
        scene.Host.PressKey(Key.Home);
        scene.Host.TypeText(">");
        // The caret stands behind the ">" just typed, so Delete takes the "Ç" and leaves the new
        // character alone.
        scene.Host.PressKey(Key.Delete);
        Assert.Equal(">ağrı Işıkgözİğü", field.Text);

        // Control characters (a host may pass Enter or Tab as text too) are not inserted.
        scene.Host.TypeText("\t\r\n");
        Assert.Equal(">ağrı Işıkgözİğü", field.Text);

        // The label shows the value, the placeholder hides.
        scene.Host.Step();
        Assert.Contains(scene.Texts, t => t.Text == ">ağrı Işıkgözİğü");
        Assert.DoesNotContain(scene.Texts, t => t.Text == "Ad Soyad");

        // One change per frame of typing.
        Assert.Equal(["Çağrı Işıkgöz", "Çağrı Işıkgözİğüş", "Çağrı Işıkgözİğü"], changes.Take(3));
        // None of the edits so far has ended the editing. Enter then does three things at once: it
        // drops the focus, reports the final value once and clears the event system's selection.
        Assert.Empty(ends);
        scene.Host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal([">ağrı Işıkgözİğü"], ends);
        Assert.Null(EventSystem.Current.CurrentSelected);
    }

    [Fact]
    public void Select_all_then_type_delete_or_move_and_every_press_of_a_frame_counts()
    {
        using var scene = new UIScene();
        var field = Field(scene, "name", Vector2.Zero);
        scene.Click(Vector2.Zero);
        scene.Host.TypeText("Ayşe Yılmaz");

        // Two presses that reached the same frame both delete.
        scene.Host.NextInput.KeysPressed.Add(Key.Backspace);
        scene.Host.NextInput.KeysPressed.Add(Key.Backspace);
        // Both entries go into one frame, which must take two letters off "Ayşe Yılmaz" and not
        // treat the repeated key as one press.
        scene.Host.Step();
        Assert.Equal("Ayşe Yılm", field.Text);

        scene.Host.SelectAll();
        Assert.True(field.IsAllSelected);
        // Typing replaces the whole selection and ends it, so the next letter would be added
        // behind "Can".
        scene.Host.TypeText("Can");
        Assert.Equal("Can", field.Text);
        Assert.False(field.IsAllSelected);

        scene.Host.SelectAll();
        // With everything selected, one Backspace empties the field instead of taking only the
        // last letter.
        scene.Host.PressKey(Key.Backspace);
        Assert.Equal("", field.Text);

        scene.Host.TypeText("Deniz");
        scene.Host.SelectAll();
        // Moving the caret gives up the selection but keeps the text, so the ">" typed next goes
        // in front of "Deniz" instead of replacing it.
        scene.Host.PressKey(Key.Home);
        Assert.False(field.IsAllSelected);
        scene.Host.TypeText(">");
        Assert.Equal(">Deniz", field.Text);

        scene.Host.Clipboard.SetText("Ece");
        scene.Host.SelectAll();
        scene.Host.Paste();
        Assert.Equal("Ece", field.Text);

        // An empty selection is nothing to replace.
        field.Text = "";
        scene.Host.SelectAll();
        Assert.False(field.IsAllSelected);
    }

    [Fact]
    public void Character_limit_content_type_and_paste()
    {
        using var scene = new UIScene();
        var phone = Field(scene, "phone", Vector2.Zero);
        // Only digits get through, and they are filtered before the limit counts: the clipboard
        // holds 13 digits and the first 11 stay. Had the spaces counted, the result would be two
        // digits shorter.
        phone.ContentType = ContentType.IntegerNumber;
        phone.CharacterLimit = 11;
        scene.Host.Clipboard.SetText("0555 123 45 67 89");
        scene.Click(Vector2.Zero);
        scene.Host.Paste();
        Assert.Equal("05551234567", phone.Text);
        // A full field drops further typing and keeps what it has.
        scene.Host.TypeText("8");
        Assert.Equal("05551234567", phone.Text);

        var name = Field(scene, "name", new Vector2(0, 300));
        name.CharacterLimit = 4;
        scene.Host.Clipboard.SetText("ab\ncd😀");
        // The click moves the focus, so the paste goes into this field and not into the phone
        // field used before.
        scene.Click(new Vector2(0, 300));
        scene.Host.Paste();
        // A new line is pasted as a space; the emoji would pass the limit and is left out whole.
        Assert.Equal("ab c", name.Text);
        // Setting the value from code obeys the limit too. The emoji takes two chars, and 3 + 2
        // passes 4, so it is dropped whole rather than cut into half a surrogate pair.
        name.Text = "abc😀";
        Assert.Equal("abc", name.Text);

        var mail = Field(scene, "mail", new Vector2(0, -300));
        mail.ContentType = ContentType.EmailAddress;
        // The address type drops the space and the second "@", but keeps a letter outside ASCII
        // such as "ş".
        scene.Click(new Vector2(0, -300));
        scene.Host.TypeText("ay şe@x@y.com");
        Assert.Equal("ayşe@xy.com", mail.Text);
    }

    [Fact]
    public void Tab_moves_through_the_fields_in_layout_order_and_a_press_elsewhere_ends_the_edit()
    {
        using var scene = new UIScene();
        // Made in a different order than they stand on the screen.
        var address = Field(scene, "address", new Vector2(0, -100));
        var email = Field(scene, "email", new Vector2(0, 100));
        var name = Field(scene, "name", new Vector2(0, 300));
        var ends = new List<string>();
        // Each report carries the field's name, so one list shows the order in which the three
        // fields were left.
        foreach (var f in new[] { name, email, address }) f.OnEndEdit.AddListener(t => ends.Add(f.Name + ":" + t));
        scene.Host.Step();

        scene.Click(new Vector2(0, 300));
        scene.Host.TypeText("Ali");
        // y points up, so the fields stand as name (300), email (100), address (-100), and Tab
        // follows that order and not the order of creation.
        scene.Host.PressKey(Key.Tab);
        Assert.True(email.IsFocused);
        Assert.False(name.IsFocused);
        scene.Host.TypeText("a@b.co");
        scene.Host.PressKey(Key.Tab);
        Assert.True(address.IsFocused);
        scene.Host.PressKey(Key.Tab);               // wraps around
        Assert.True(name.IsFocused);
        Assert.Equal(("Ali", "a@b.co", ""), (name.Text, email.Text, address.Text));

        // A field that cannot be used is skipped.
        email.Interactable = false;
        scene.Host.PressKey(Key.Tab);
        Assert.True(address.IsFocused);
        // Shift+Tab goes back.
        scene.Host.NextInput.KeysHeld.Add(Key.Shift);
        // Going back from address also passes the disabled email field and lands on name.
        scene.Host.PressKey(Key.Tab);
        scene.Host.NextInput.KeysHeld.Remove(Key.Shift);
        Assert.True(name.IsFocused);
        // A field under a panel on top is passed by.
        email.Interactable = true;
        var cover = UIScene.Element("cover", scene.Root, new Vector2(0, 100), new Vector2(1080, 150));
        cover.GameObject.AddComponent<Image>();
        // The cover spans y from 25 to 175 and so hides the whole email field, 60 to 140. The
        // field is usable again, but Tab still passes it.
        scene.Host.PressKey(Key.Tab);
        Assert.True(address.IsFocused);
        cover.GameObject.SetActive(false);

        scene.Click(new Vector2(0, -800));          // empty space
        Assert.False(address.IsFocused);
        // Leaving a field reports its end even when nothing was typed or changed: name is left
        // three times and reports the same "Ali" each time.
        Assert.Equal(["name:Ali", "email:a@b.co", "address:", "name:Ali", "address:", "name:Ali", "address:"], ends);
    }

    [Fact]
    public void Caret_blinks_at_the_end_and_the_background_tint_can_be_set()
    {
        using var scene = new UIScene();
        var field = Field(scene, "f", Vector2.Zero);
        field.ActivateInputField();
        scene.Host.TypeText("abc");
        // SingleOrDefault also fails the test when more than one quad follows the background, so
        // the caret must be the only other thing drawn as a quad.
        QuadOp? Caret() => scene.Quads.Skip(1).SingleOrDefault();   // the first quad is the background

        scene.Host.Step(0.1f);
        var caret = Caret();
        Assert.NotNull(caret);
        // 40 units font, fixed metric 0.55 per character: after "abc" at x = -300 + 66.
        float x = scene.Screen(new Vector2(-300 + 3 * 0.55f * 40, 0)).X;
        Assert.InRange(caret.TopLeft.X, x - 0.01f, x + 0.01f);

        // At 0.85 blinks a second a period lasts about 1.18 seconds and its half about 0.59. The
        // steps add up to 0.7, in the hidden half, and then to 1.3, in the visible half of the
        // next period.
        scene.Host.Step(0.6f);                     // past half a blink period (0.85 per second)
        Assert.Null(Caret());
        scene.Host.Step(0.6f);
        Assert.NotNull(Caret());

        ((Image)field.TargetGraphic!).Color = new Color(1, 0.8f, 0.8f);
        // Ending the edit removes the caret, and the tint set from outside has to survive it.
        field.DeactivateInputField();
        scene.Host.Step();
        Assert.Null(Caret());
        Assert.Equal(new Color(1, 0.8f, 0.8f), scene.Quads.First().Tint);
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_view_and_is_clipped()
    {
        using var scene = new UIScene();
        var field = Field(scene, "f", Vector2.Zero, new Vector2(220, 80));   // 10 characters fit
        field.ActivateInputField();
        // Twenty characters are 440 units wide in a box of 220, so with the caret at the end the
        // first half has to move out on the left.
        scene.Host.TypeText("abcdefghijklmnopqrst");
        scene.Host.Step();
        // The line is drawn whole and starts left of the clip rectangle; it is the clip that hides
        // the part outside, not a shortened text.
        var text = scene.Texts.Single(t => t.Text.StartsWith('a'));
        var clip = scene.Overlay.OfType<ClipOp>().First();
        Assert.NotNull(clip.Rect);
        Assert.True(text.Position.X < clip.Rect!.Value.X, "the start scrolled out to the left");
        // The caret is drawn after the background, so it is the last quad.
        var caret = scene.Quads.Last();
        Assert.InRange(caret.TopRight.X, clip.Rect.Value.X, clip.Rect.Value.Right + 0.01f);
    }

    [Fact]
    public void Several_lines_scroll_up_and_down_to_keep_the_caret_in_view_and_are_clipped()
    {
        using var scene = new UIScene();
        var field = Field(scene, "address", Vector2.Zero, new Vector2(220, 130));   // 10 characters a line, two lines fit
        field.MultiLine = true;
        field.ActivateInputField();
        // Each group such as "line1 abcd" has exactly ten characters and fills one wrapped line,
        // making five lines. Two lines take 96 of the 130 units; a third would need 144.
        scene.Host.TypeText("line1 abcd line2 efgh line3 ijkl line4 mnop line5 qrst");
        scene.Host.Step();
        var clip = scene.Overlay.OfType<ClipOp>().First().Rect!.Value;
        // Reads the variable clip at the time of the call, so after Home the clip has to be
        // fetched again before this is used.
        bool Inside(string start) => scene.Texts.Where(t => t.Text.StartsWith(start, StringComparison.Ordinal))
            .All(t => t.Position.Y >= clip.Y - 0.01f && t.Position.Y <= clip.Bottom + 0.01f);
        Assert.True(Inside("line5"), "the caret's line is shown");
        Assert.False(Inside("line1"), "the first line scrolled out above");
        var caret = scene.Quads.Last();
        Assert.InRange(caret.TopRight.Y, clip.Y - 0.01f, clip.Bottom + 0.01f);

        // The lines come from wrapping alone, and Home goes to the start of the whole text, not to
        // the start of the wrapped line the caret is on.
        scene.Host.PressKey(Key.Home);
        scene.Host.Step();
        clip = scene.Overlay.OfType<ClipOp>().First().Rect!.Value;
        Assert.True(Inside("line1"), "back at the start, the first line is shown");
        Assert.False(Inside("line5"));
    }
}
