using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.UI;

/// <summary>Which characters an input field accepts as they are typed or pasted.</summary>
public enum ContentType
{
    /// <summary>Any character.</summary>
    Standard,
    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,
    /// <summary>Digits, a minus sign in front and one decimal separator.</summary>
    DecimalNumber,
    /// <summary>Digits and + - ( ) and spaces.</summary>
    PhoneNumber,
    /// <summary>No white space and at most one @.</summary>
    EmailAddress,
    /// <summary>Letters of any script, spaces, hyphens and apostrophes.</summary>
    Name,
    /// <summary>Letters and digits of any script.</summary>
    Alphanumeric,
}

/// <summary>
/// A text box. A click focuses it (the caret blinks at the end); typed characters (any Unicode)
/// are inserted at the caret, Backspace and Delete remove one character, Left/Right/Home/End move
/// the caret, the platform's select-all shortcut selects the whole value (typing, pasting or
/// deleting then replaces it), the platform's paste shortcut inserts the clipboard's text, Tab moves to the next
/// field in layout order (top to bottom, then left to right), Enter or Escape ends the edit, as
/// does a press anywhere else. <see cref="OnValueChanged"/> fires on every change,
/// <see cref="OnEndEdit"/> when the edit ends.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string text = "";
    private Text? textComponent;
    private Graphic? placeholder;
    private bool multiLine;
    private int caret;
    private int activatedFrame = -1;
    private double blinkStart;
    private float scroll;
    private QuadCache caretOp;
    private QuadCache[] selectionOps = [];
    private bool allSelected;
    private UISystem? system;

    /// <summary>The value. Setting it keeps to the character limit and fires <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>Shown instead of the text while the value is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set { placeholder = value; RefreshLabel(); }
    }

    /// <summary>The label that shows the value.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent is not null && textComponent.Editor == this) textComponent.Editor = null;
            textComponent = value;
            if (value is not null)
            {
                value.Editor = this;
                if (!MultiLine) value.Wrap = false;
            }
            RefreshLabel();
        }
    }

    /// <summary>Most UTF-16 characters the value may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Wraps the text over several lines (Enter still ends the edit).</summary>
    public bool MultiLine
    {
        get => multiLine;
        set
        {
            multiLine = value;
            if (textComponent is not null) textComponent.Wrap = value;
        }
    }

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 3f;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Drawn behind selected text.</summary>
    public Color SelectionColor { get; set; } = new(0.35f, 0.55f, 1f, 0.35f);

    /// <summary>The whole value is selected (after the select-all shortcut).</summary>
    public bool IsAllSelected => allSelected && IsFocused && text.Length > 0;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Sets the value without firing <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = TruncateTo(value, CharacterLimit);
        if (value == text) return;
        text = value;
        allSelected = false;
        caret = Math.Clamp(caret, 0, text.Length);
        if (IsFocused) caret = text.Length;
        RefreshLabel();
        if (notify) OnValueChanged.Invoke(text);
    }

    protected override void Awake()
    {
        base.Awake();
        system = UISystem.Current;
        RefreshLabel();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        system ??= UISystem.Current;
        if (!system.InputFields.Contains(this)) system.InputFields.Add(this);
    }

    protected override void OnDisable()
    {
        if (IsFocused) EndEdit(deselect: true);
        system?.InputFields.Remove(this);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (textComponent is not null && textComponent.Editor == this) textComponent.Editor = null;
    }

    /// <summary>Focuses the field: selected in the event system, caret at the end, ready for typing from the next frame.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!IsFocused)
        {
            IsFocused = true;
            caret = text.Length;
            scroll = 0;
            activatedFrame = Time.FrameCount;
            ResetBlink();
        }
        var es = EventSystem.Current;
        if (es.CurrentSelected != GameObject) es.SetSelectedGameObject(GameObject);
        ApplyState();
    }

    /// <summary>Ends the edit (firing <see cref="OnEndEdit"/>) and gives up the selection.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) EndEdit(deselect: true);
    }

    private void EndEdit(bool deselect)
    {
        IsFocused = false;
        allSelected = false;
        scroll = 0;
        if (deselect && system?.EventSystem is { } es && es.CurrentSelected == GameObject) es.SetSelectedGameObject(null);
        ApplyState();
        OnEndEdit.Invoke(text);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (IsFocused) EndEdit(deselect: false);
    }

    protected override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            EndEdit(deselect: true);
            return;
        }
        // The frame that focused the field (a click, a Tab from another field) is not typed into.
        if (activatedFrame == Time.FrameCount) return;

        string before = text;
        if (Input.SelectAllRequested && text.Length > 0)
        {
            allSelected = true;
            caret = text.Length;
            ResetBlink();
        }
        if (Input.TypedText.Length > 0) Insert(Input.TypedText);
        if (Input.PasteRequested)
        {
            var pasted = GameEngine.Current.Services.Clipboard.GetText();
            if (!string.IsNullOrEmpty(pasted)) Insert(MultiLine ? pasted : pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
        }
        bool endEdit = false, tab = false;
        foreach (var key in KeysThisFrame())
        {
            if (allSelected && key is Key.Left or Key.Home or Key.Right or Key.End)
            {
                // Leaving a selection puts the caret at its edge, as text editors do.
                allSelected = false;
                caret = key is Key.Left or Key.Home ? 0 : text.Length;
                ResetBlink();
                continue;
            }
            switch (key)
            {
                case Key.Backspace: DeleteBackward(); break;
                case Key.Delete: DeleteForward(); break;
                case Key.Left: caret = PreviousBoundary(text, caret); ResetBlink(); break;
                case Key.Right: caret = NextBoundary(text, caret); ResetBlink(); break;
                case Key.Home: caret = 0; ResetBlink(); break;
                case Key.End: caret = text.Length; ResetBlink(); break;
                case Key.Enter: case Key.Escape: endEdit = true; break;
                case Key.Tab: tab = true; break;
            }
            if (endEdit || tab) break;
        }
        if (!ReferenceEquals(before, text) && before != text)
        {
            RefreshLabel();
            OnValueChanged.Invoke(text);
        }
        if (tab)
        {
            var next = NextField(GameEngine.Current.InputState.KeysHeld.Contains(Key.Shift) ? -1 : 1);
            if (next is not null && next != this) next.ActivateInputField();
            else EndEdit(deselect: true);
        }
        else if (endEdit)
        {
            EndEdit(deselect: true);
        }
    }

    private static List<Key> KeysThisFrame() => GameEngine.Current.InputState.KeysPressed;

    private void Insert(string input)
    {
        if (allSelected && input.EnumerateRunes().Any(r => !Rune.IsControl(r))) ClearSelected();
        var sb = new StringBuilder(text.Length + input.Length);
        sb.Append(text, 0, caret);
        int inserted = 0;
        foreach (var rune in input.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            int len = rune.Utf16SequenceLength;
            if (CharacterLimit > 0 && text.Length + inserted + len > CharacterLimit) break;
            if (!Accepts(rune, sb)) continue;
            sb.Append(rune.ToString());
            inserted += len;
        }
        if (inserted == 0) return;
        sb.Append(text, caret, text.Length - caret);
        text = sb.ToString();
        caret += inserted;
        ResetBlink();
    }

    /// <summary>Whether <paramref name="rune"/> may follow <paramref name="before"/> (the value up to the caret, plus what this input added).</summary>
    private bool Accepts(Rune rune, StringBuilder before)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return Rune.IsDigit(rune) || (rune.Value == '-' && before.Length == 0 && !text.Contains('-'));
            case ContentType.DecimalNumber:
                if (Rune.IsDigit(rune)) return true;
                if (rune.Value == '-') return before.Length == 0 && !text.Contains('-');
                return (rune.Value == '.' || rune.Value == ',') && !text.Contains('.') && !text.Contains(',') && !before.ToString().Contains('.') && !before.ToString().Contains(',');
            case ContentType.PhoneNumber:
                return Rune.IsDigit(rune) || rune.Value is '+' or '-' or '(' or ')' or ' ';
            case ContentType.EmailAddress:
                if (Rune.IsWhiteSpace(rune)) return false;
                return rune.Value != '@' || (!text.Contains('@') && !before.ToString().Contains('@'));
            case ContentType.Name:
                return Rune.IsLetter(rune) || rune.Value is ' ' or '-' or '\'' || Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark;
            case ContentType.Alphanumeric:
                return Rune.IsLetterOrDigit(rune);
            default:
                return true;
        }
    }

    /// <summary>Removes the selected value; false when nothing was selected.</summary>
    private bool ClearSelected()
    {
        if (!allSelected) return false;
        allSelected = false;
        text = "";
        caret = 0;
        ResetBlink();
        return true;
    }

    private void DeleteBackward()
    {
        if (ClearSelected()) return;
        if (caret == 0) return;
        int start = PreviousBoundary(text, caret);
        text = text.Remove(start, caret - start);
        caret = start;
        ResetBlink();
    }

    private void DeleteForward()
    {
        if (ClearSelected()) return;
        if (caret >= text.Length) return;
        int end = NextBoundary(text, caret);
        text = text.Remove(caret, end - caret);
        ResetBlink();
    }

    /// <summary>Start of the user-perceived character before <paramref name="index"/> (a letter with its marks, an emoji).</summary>
    internal static int PreviousBoundary(string s, int index)
    {
        int prev = 0;
        for (int i = 0; i < index;)
        {
            int len = StringInfo.GetNextTextElementLength(s, i);
            if (len <= 0 || i + len > index) break;
            prev = i;
            i += len;
        }
        return prev;
    }

    internal static int NextBoundary(string s, int index) =>
        index >= s.Length ? s.Length : index + Math.Max(1, StringInfo.GetNextTextElementLength(s, index));

    private static string TruncateTo(string s, int limit)
    {
        // Never split a surrogate pair.
        if (limit < s.Length && limit > 0 && char.IsHighSurrogate(s[limit - 1])) limit--;
        return s[..limit];
    }

    private void ResetBlink() => blinkStart = Time.RealtimeSinceStartup;

    private void RefreshLabel()
    {
        if (textComponent is not null && !ReferenceEquals(textComponent.Content, text)) textComponent.Content = text;
        if (placeholder is { } p)
        {
            bool show = text.Length == 0;
            if (p.Enabled != show) p.Enabled = show;
        }
    }

    /// <summary>The next interactable field in layout order after this one, wrapping around.</summary>
    /// <summary>The field after this one (before it for a negative step) among those that can be seen and used.</summary>
    private InputField? NextField(int step)
    {
        system ??= UISystem.Current;
        var fields = new List<(InputField Field, Vector3 TopLeft)>();
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var f in system.InputFields)
        {
            if (!f.IsActiveAndEnabled || f.IsDestroying || (f != this && !f.IsInteractable())) continue;
            // A field under a panel on top is not the next one: the keyboard stays in what is shown.
            if (f != this && !KeyboardNavigation.IsVisible(f, out _)) continue;
            if (f.Transform is RectTransform rt) rt.GetWorldCorners(corners);
            else corners[1] = f.Transform.Position;
            fields.Add((f, corners[1]));
        }
        // Top to bottom (y up), then left to right; fields on one row within a unit of each other.
        fields.Sort(static (a, b) =>
        {
            float dy = b.TopLeft.Y - a.TopLeft.Y;
            if (MathF.Abs(dy) > 1f) return dy > 0 ? 1 : -1;
            return a.TopLeft.X.CompareTo(b.TopLeft.X);
        });
        int index = fields.FindIndex(x => x.Field == this);
        if (fields.Count == 0) return null;
        return fields[(index + step + fields.Count) % fields.Count].Field;
    }

    /// <summary>
    /// Keeps the caret in view in a field whose text overflows: a single line scrolls sideways,
    /// several lines scroll up and down. The shifts to apply to the text, and whether it overflows.
    /// </summary>
    internal bool UpdateScroll(Text label, List<TextLine> lines, in UIRect rect, ITextMetrics metrics, out float shift, out float shiftY)
    {
        shift = 0;
        shiftY = 0;
        if (MultiLine) return UpdateVerticalScroll(label, lines, rect, metrics, out shiftY);
        if (lines.Count != 1 || lines[0].Width <= rect.Width)
        {
            scroll = 0;
            return false;
        }
        var line = lines[0];
        if (IsFocused)
        {
            float caretX = metrics.MeasureWidth(text[..Math.Min(caret, text.Length)], label.DrawnFontSize);
            float room = Math.Max(0, rect.Width - CaretWidth);
            if (caretX < scroll) scroll = caretX;
            if (caretX > scroll + room) scroll = caretX - room;
            scroll = Math.Clamp(scroll, 0, Math.Max(0, line.Width - room));
        }
        else
        {
            scroll = 0;
        }
        // Overflowing text starts at the left edge whatever the alignment.
        shift = line.X + scroll;
        return true;
    }

    private bool UpdateVerticalScroll(Text label, List<TextLine> lines, in UIRect rect, ITextMetrics metrics, out float shiftY)
    {
        shiftY = 0;
        float lineHeight = metrics.LineHeight(label.DrawnFontSize);
        if (lines.Count == 0)
        {
            scroll = 0;
            return false;
        }
        float total = lines[^1].Y - lines[0].Y + lineHeight;
        if (total <= rect.Height + 0.5f)
        {
            scroll = 0;
            return false;
        }
        if (IsFocused)
        {
            var (caretLine, _) = LocateCaret(lines);
            float top = lines[caretLine].Y - lines[0].Y;
            if (top < scroll) scroll = top;
            if (top + lineHeight > scroll + rect.Height)
            {
                scroll = top + lineHeight - rect.Height;
                // Whole lines at the top edge: no line is shown cut in half above the caret's.
                float step = lines.Count > 1 ? lines[1].Y - lines[0].Y : lineHeight;
                if (step > 0) scroll = MathF.Ceiling(scroll / step - 0.001f) * step;
            }
            scroll = Math.Clamp(scroll, 0, Math.Max(0, total - lineHeight));
        }
        else
        {
            scroll = 0;
        }
        // Overflowing text starts at the top edge whatever the alignment.
        shiftY = lines[0].Y + scroll;
        return true;
    }

    /// <summary>The selection's highlight, behind the text's lines.</summary>
    internal void DrawSelection(UIDrawContext context, List<TextLine> lines, in UIRect rect, ITextMetrics metrics, Text label, float shift, float shiftY)
    {
        if (!IsAllSelected || lines.Count == 0) return;
        var color = SelectionColor with { A = SelectionColor.A * context.GroupAlpha };
        if (color.A <= 0) return;
        if (selectionOps.Length < lines.Count) Array.Resize(ref selectionOps, lines.Count);
        float lineHeight = metrics.LineHeight(label.DrawnFontSize);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var box = new UIRect(rect.XMin + line.X - shift, rect.YMax - (line.Y - shiftY) - lineHeight, Math.Max(line.Width, CaretWidth), lineHeight);
            context.Add(Graphic.MakeQuad(context, ref selectionOps[i], null, box, RectF.Unit, color));
        }
    }

    internal void DrawCaret(UIDrawContext context, Text label, List<TextLine> lines, in UIRect rect, ITextMetrics metrics, float shift, float shiftY)
    {
        if (!IsFocused) return;
        if (CaretBlinkRate > 0)
        {
            double phase = (Time.RealtimeSinceStartup - blinkStart) * CaretBlinkRate;
            if (phase - Math.Floor(phase) >= 0.5) return;
        }
        float lineHeight = metrics.LineHeight(label.DrawnFontSize);
        float x, top;
        if (lines.Count == 0)
        {
            // Empty value: where a first line would start.
            var probe = new List<TextLine>(1);
            TextLayout.Layout(" ", label.DrawnFontSize, label.LineSpacing, rect.Width, rect.Height, label.Alignment, false, metrics, probe);
            var l = probe[0];
            int column = (int)label.Alignment % 3;
            x = column switch { 0 => 0, 1 => rect.Width * 0.5f, _ => rect.Width };
            top = l.Y;
        }
        else
        {
            var (lineIndex, offset) = LocateCaret(lines);
            var line = lines[lineIndex];
            x = line.X - shift + metrics.MeasureWidth(line.Text[..offset], label.DrawnFontSize);
            top = line.Y - shiftY;
        }
        var caretRect = new UIRect(rect.XMin + x, rect.YMax - top - lineHeight, CaretWidth, lineHeight);
        var color = CaretColor with { A = CaretColor.A * context.GroupAlpha };
        if (color.A <= 0) return;
        context.Add(Graphic.MakeQuad(context, ref caretOp, null, caretRect, RectF.Unit, color));
    }

    /// <summary>The line the caret is on and its offset in that line, following the lines through the value.</summary>
    private (int Line, int Offset) LocateCaret(List<TextLine> lines)
    {
        int source = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var lineText = lines[i].Text;
            int start = lineText.Length == 0 ? source : text.IndexOf(lineText, source, StringComparison.Ordinal);
            if (start < 0) start = source;
            int end = start + lineText.Length;
            bool last = i == lines.Count - 1;
            int nextStart = last ? text.Length : NextLineStart(lines[i + 1].Text, end);
            if (caret <= end || caret < nextStart || last)
                return (i, Math.Clamp(caret - start, 0, lineText.Length));
            source = end;
        }
        return (lines.Count - 1, lines[^1].Text.Length);
    }

    private int NextLineStart(string nextLine, int from)
    {
        if (nextLine.Length == 0) return Math.Min(text.Length, from + 1);
        int i = text.IndexOf(nextLine, from, StringComparison.Ordinal);
        return i < 0 ? text.Length : i;
    }
}
