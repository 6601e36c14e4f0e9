using System.Numerics;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine.UI;

/// <summary>
/// The keyboard's way through the controls of the screen canvases: Tab and Shift+Tab move the
/// focus in reading order (top to bottom, then left to right), the arrow keys from the focused
/// control to the nearest one in their direction, Enter and Space press the focused control as a tap on its centre
/// would, Escape presses the visible control marked <see cref="Selectable.IsCancel"/> (or, with
/// none, lets go of the focus). A focused control that goes away hands the focus to the control
/// now nearest its place on the same screen (the next page's button); one that a panel opens over
/// hands it to the panel's first control and has it back when the panel closes. Only
/// controls that can be seen and used take the focus: active, interactable and not covered
/// (the frontmost graphic at their centre is theirs), so a panel on top keeps the focus inside it.
/// A focused text field keeps its own keys (typing, Tab between fields, Enter and Escape ending
/// the edit).
/// </summary>
internal sealed class KeyboardNavigation
{
    private readonly List<(Selectable Control, Vector2 Centre)> candidates = [];
    private FocusRing? ring;
    private Vector2 lastCentre;
    // Frames left to find a successor for a focused control that went away (a page or screen changed).
    private int refocusFrames;
    private string refocusScene = "";
    // The controls panels opened over, innermost last, each given the focus again when its panel closes.
    private readonly List<Selectable> openers = [];
    private int enterFrames;

    /// <summary>The control the keyboard moved the focus to; null after a pointer press.</summary>
    public Selectable? Focused { get; private set; }

    public void PointerPressed()
    {
        refocusFrames = 0;
        openers.Clear();
        enterFrames = 0;
        SetFocus(null);
    }

    /// <summary>Handles this frame's keys.</summary>
    public void Process(EventSystem events)
    {
        // A control switched off for a moment (while its screen animates) keeps the focus; one
        // that is gone hands it to what now stands nearest its place (the next page's button).
        if (Focused is { } f && (f.IsDestroying || !f.IsActiveAndEnabled))
        {
            SetFocus(null);
            refocusFrames = 120;
        }
        else if (Focused is { } covered && !IsVisible(covered, out _))
        {
            // A panel opened over the focused control: the focus goes into it, and comes back
            // to this control once the panel is gone.
            SetFocus(null);
            openers.Add(covered);
            enterFrames = 60;
        }
        if (enterFrames > 0 && SceneManager.ActiveSceneName != refocusScene) enterFrames = 0;
        if (Focused is null && enterFrames > 0)
        {
            // Its controls may take a few frames to grow in.
            enterFrames--;
            Collect();
            if (candidates.Count > 0)
            {
                enterFrames = 0;
                SetFocus(FirstInReadingOrder());
            }
        }
        if (openers.Count > 0 && SceneManager.ActiveSceneName != refocusScene) openers.Clear();
        openers.RemoveAll(static o => o.IsDestroying);
        if (Focused is null && openers.Count > 0 && openers[^1] is { } back
            && back.IsActiveAndEnabled && back.IsInteractable() && IsVisible(back, out _))
        {
            openers.RemoveAt(openers.Count - 1);
            refocusFrames = 0;
            enterFrames = 0;
            SetFocus(back);
        }
        // Only within the screen it was on: a new screen starts without a focus, its own keys free.
        if (refocusFrames > 0 && SceneManager.ActiveSceneName != refocusScene) refocusFrames = 0;
        if (Focused is null && refocusFrames > 0)
        {
            refocusFrames--;
            FocusNearest(lastCentre);
        }
        var keys = GameEngine.Current.InputState.KeysPressed;
        if (keys.Count == 0)
        {
            ring?.Follow(Focused);
            return;
        }
        // A field being edited takes its keys itself.
        if (events.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true } field)
        {
            if (Focused != field) SetFocus(field);
            ring?.Follow(Focused);
            return;
        }

        bool shift = GameEngine.Current.InputState.KeysHeld.Contains(Key.Shift);
        foreach (var key in keys)
        {
            switch (key)
            {
                case Key.Tab: Move(shift ? -1 : 1); break;
                case Key.Left: MoveToward(new Vector2(-1, 0)); break;
                case Key.Right: MoveToward(new Vector2(1, 0)); break;
                case Key.Up: MoveToward(new Vector2(0, -1)); break;
                case Key.Down: MoveToward(new Vector2(0, 1)); break;
                case Key.Enter:
                case Key.Space:
                    if (Focused is { } control && IsVisible(control, out var centre)) Press(events, control, centre);
                    break;
                case Key.Escape:
                    refocusFrames = 0;
                    PressCancel(events);
                    break;
            }
        }
        ring?.Follow(Focused);
    }

    private void SetFocus(Selectable? control)
    {
        Focused = control;
        if (control is not null && IsVisible(control, out var at))
        {
            lastCentre = at;
            refocusScene = SceneManager.ActiveSceneName;
        }
        if (control is not null && ring is null)
        {
            var go = new GameObject("Keyboard Focus");
            GameObject.DontDestroyOnLoad(go);
            ring = go.AddComponent<FocusRing>();
        }
        ring?.Follow(control);
    }

    private void Collect()
    {
        candidates.Clear();
        foreach (var c in UISystem.Current.Selectables)
        {
            if (!c.Navigable || c.IsDestroying || !c.IsActiveAndEnabled || !c.IsInteractable()) continue;
            if (IsVisible(c, out var centre)) candidates.Add((c, centre));
        }
    }

    /// <summary>On a screen canvas and the frontmost thing at its centre.</summary>
    internal static bool IsVisible(Selectable control, out Vector2 centre)
    {
        centre = default;
        if (control.RectTransform is not { } rect) return false;
        var canvas = Canvas.RootCanvasOf(rect);
        if (canvas is null || canvas.RenderMode == RenderMode.WorldSpace) return false;
        var bounds = Canvas.ScreenRectOf(rect);
        if (bounds.Width <= 0 || bounds.Height <= 0) return false;
        centre = new Vector2(bounds.X + bounds.Width * 0.5f, bounds.Y + bounds.Height * 0.5f);
        var hit = EventSystem.Current.Raycast(centre);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t == control.Transform) return true;
        }
        return false;
    }

    // Reading order: rows (centres within 40 pixels) top to bottom, left to right in a row.
    private void SortInReadingOrder() =>
        candidates.Sort(static (a, b) =>
        {
            float dy = a.Centre.Y - b.Centre.Y;
            if (MathF.Abs(dy) > 40f) return dy < 0 ? -1 : 1;
            return a.Centre.X.CompareTo(b.Centre.X);
        });

    private Selectable FirstInReadingOrder()
    {
        SortInReadingOrder();
        return candidates[0].Control;
    }

    private void Move(int step)
    {
        Collect();
        if (candidates.Count == 0) return;
        SortInReadingOrder();
        int index = Focused is null ? -1 : candidates.FindIndex(c => c.Control == Focused);
        int next = index < 0 ? (step > 0 ? 0 : candidates.Count - 1) : (index + step + candidates.Count) % candidates.Count;
        SetFocus(candidates[next].Control);
    }

    private void FocusNearest(Vector2 point)
    {
        Collect();
        Selectable? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var (control, centre) in candidates)
        {
            float distance = Vector2.DistanceSquared(centre, point);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = control;
            }
        }
        if (best is null) return;
        refocusFrames = 0;
        SetFocus(best);
    }

    private void MoveToward(Vector2 direction)
    {
        // Without a focus the arrows are the screen's own (the album turns its pages with them).
        if (Focused is null) return;
        Collect();
        int index = candidates.FindIndex(c => c.Control == Focused);
        if (index < 0) return;
        var from = candidates[index].Centre;
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var (control, centre) in candidates)
        {
            var d = centre - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            // Straight ahead beats off to the side.
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = control;
            }
        }
        if (best is not null) SetFocus(best);
    }

    private static void Press(EventSystem events, Selectable control, Vector2 centre)
    {
        if (control is InputField field)
        {
            field.ActivateInputField();
            return;
        }
        events.Tap(control.GameObject, centre);
    }

    private void PressCancel(EventSystem events)
    {
        Collect();
        foreach (var (control, centre) in candidates)
        {
            if (!control.IsCancel) continue;
            SetFocus(null);
            events.Tap(control.GameObject, centre);
            return;
        }
        // Nothing to go back from: Escape lets go of the focus, so the screen's own keys apply.
        openers.Clear();
        enterFrames = 0;
        SetFocus(null);
    }
}

/// <summary>
/// The ring around the control with the keyboard focus: a light band inside a dark one, so it
/// stands out (3:1 or more) on light and dark backgrounds alike. Drawn on a canvas of its own
/// above every screen.
/// </summary>
internal sealed class FocusRing : Component
{
    // Canvas units; at the smallest window (half the canvas) still 4 pixels each.
    private const float Band = 8f;
    private const float Gap = 5f;
    private RectTransform? frame;
    private readonly Image[] pieces = new Image[8];

    protected override void Awake()
    {
        var canvasObject = GameObject.CreateUI("Keyboard Focus Canvas", Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        var frameObject = GameObject.CreateUI("Ring", canvasObject.Transform);
        frame = (RectTransform)frameObject.Transform;
        frame.AnchorMin = frame.AnchorMax = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = GameObject.CreateUI("Band", frame);
            pieces[i] = piece.AddComponent<Image>();
            pieces[i].RaycastTarget = false;
            pieces[i].Color = i < 4 ? new Color(0.05f, 0.05f, 0.12f) : new Color(1f, 0.85f, 0.2f);
        }
        frameObject.SetActive(false);
    }

    public void Follow(Selectable? control)
    {
        if (frame is null) return;
        if (control?.RectTransform is not { } target || Canvas.RootCanvasOf(target) is not { } targetCanvas
            || targetCanvas.RenderMode == RenderMode.WorldSpace || !control.IsActiveAndEnabled)
        {
            if (frame.GameObject.ActiveSelf) frame.GameObject.SetActive(false);
            return;
        }
        var bounds = Canvas.ScreenRectOf(target);
        var ownCanvas = Canvas.RootCanvasOf(frame)!;
        var topLeft = ownCanvas.ScreenToCanvasPoint(new Vector2(bounds.X, bounds.Y));
        var bottomRight = ownCanvas.ScreenToCanvasPoint(new Vector2(bounds.X + bounds.Width, bounds.Y + bounds.Height));
        var size = new Vector2(bottomRight.X - topLeft.X, topLeft.Y - bottomRight.Y);
        frame.AnchoredPosition = (topLeft + bottomRight) * 0.5f;
        frame.SizeDelta = size;
        // Outer dark band, then the light band inside it, both a little off the control: a
        // drawn outline or shadow may reach past its rectangle and would hide a band laid on it.
        Place(0, size, Gap + Band * 2);
        Place(4, size, Gap + Band);
        if (!frame.GameObject.ActiveSelf) frame.GameObject.SetActive(true);
    }

    private void Place(int first, Vector2 size, float outset)
    {
        const float t = Band;
        float w = size.X + outset * 2, h = size.Y + outset * 2;
        float ox = (size.X * 0.5f) + outset - t * 0.5f, oy = (size.Y * 0.5f) + outset - t * 0.5f;
        Set(pieces[first], new Vector2(0, oy), new Vector2(w, t));
        Set(pieces[first + 1], new Vector2(0, -oy), new Vector2(w, t));
        Set(pieces[first + 2], new Vector2(-ox, 0), new Vector2(t, h));
        Set(pieces[first + 3], new Vector2(ox, 0), new Vector2(t, h));
    }

    private static void Set(Image piece, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)piece.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }
}
