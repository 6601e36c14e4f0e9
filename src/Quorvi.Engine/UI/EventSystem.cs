using System.Numerics;

namespace Quorvi.Engine.UI;

/// <summary>
/// Sends the pointer to the UI: each frame it finds the frontmost raycast target under the
/// pointer (higher canvas sorting order first, then later-drawn canvases, then later siblings
/// and children over their parents; world canvases, seen through the main camera, after the
/// screen canvases, nearest first), skipping inactive objects and canvas groups that let the
/// pointer through. Events go to the nearest object up the hierarchy from the hit that has a
/// handler of the event's kind, and to every enabled component on that object implementing it.
/// One per engine, created on demand.
/// </summary>
public class EventSystem : Component
{
    private readonly PointerEventData eventData = new();
    private readonly List<Canvas> sortedCanvases = [];
    private readonly List<GameObject> hovered = [];
    private readonly List<GameObject> nextHovered = [];
    private GameObject? pressTarget;
    private GameObject? clickTarget;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private UISystem? system;
    private readonly KeyboardNavigation keyboard = new();

    /// <summary>The event system of the running engine (made when first asked for).</summary>
    public static EventSystem Current => UISystem.Current.EnsureEventSystem();

    /// <summary>The selected control's object (a focused input field, a pressed button), or null.</summary>
    public GameObject? CurrentSelected { get; private set; }

    /// <summary>The control the keyboard moved the focus to (Tab, arrows), or null.</summary>
    public Selectable? KeyboardFocus => keyboard.Focused;

    /// <summary>The object of the graphic under the pointer as of the last check, or null.</summary>
    public GameObject? PointerOver { get; private set; }

    protected override void Awake()
    {
        system = UISystem.Current;
        if (system.EventSystem is null || system.EventSystem.IsDestroying) system.EventSystem = this;
    }

    protected override void OnDestroy()
    {
        if (system?.EventSystem == this) system.EventSystem = null;
    }

    protected override void Update()
    {
        system ??= UISystem.Current;
        // One event system handles the pointer; another takes over only once that one is gone.
        if (system.EventSystem is not { } running || running.IsDestroying || running.GameObject.IsDestroying || !running.IsActiveAndEnabled)
            system.EventSystem = this;
        if (system.EventSystem == this) Process();
    }

    /// <summary>Selects an object (null: none), telling the old and new selection.</summary>
    public void SetSelectedGameObject(GameObject? selected)
    {
        if (CurrentSelected == selected) return;
        var old = CurrentSelected;
        CurrentSelected = selected;
        if (old is not null && !old.IsDestroyed) Execute<IDeselectHandler>(old, static (h, _) => h.OnDeselect());
        if (selected is not null) Execute<ISelectHandler>(selected, static (h, _) => h.OnSelect());
    }

    /// <summary>The frontmost raycast target under a screen pixel (origin top-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPixel)
    {
        system ??= UISystem.Current;
        sortedCanvases.Clear();
        foreach (var c in system.Canvases)
        {
            if (c.IsActiveAndEnabled && !c.IsDestroying) sortedCanvases.Add(c);
        }
        // Frontmost first: what draws last is hit first.
        sortedCanvases.Sort(static (a, b) =>
        {
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            if (a.LastDrawStamp != b.LastDrawStamp) return b.LastDrawStamp.CompareTo(a.LastDrawStamp);
            return b.RegistrationOrder.CompareTo(a.RegistrationOrder);
        });
        for (int i = 0; i < sortedCanvases.Count; i++)
        {
            var hit = sortedCanvases[i].Raycast(screenPixel);
            if (hit is not null) return hit;
        }
        // Screen canvases cover the scene; world canvases come after them, nearest first.
        Graphic? nearest = null;
        float nearestDistance = float.PositiveInfinity;
        for (int i = 0; i < sortedCanvases.Count; i++)
        {
            if (sortedCanvases[i].RenderMode != RenderMode.WorldSpace) continue;
            var hit = sortedCanvases[i].RaycastWorld(screenPixel, out float distance);
            if (hit is not null && distance < nearestDistance)
            {
                nearest = hit;
                nearestDistance = distance;
            }
        }
        return nearest;
    }

    private void Process()
    {
        if (CurrentSelected is { } sel && (sel.IsDestroyed || !sel.ActiveInHierarchy)) SetSelectedGameObject(null);
        keyboard.Process(this);

        var position = Input.PointerPosition;
        bool down = Input.GetPointerDown(), up = Input.GetPointerUp(), held = Input.GetPointer();
        bool moved = position != lastPointer;
        lastPointer = position;
        // A pointer resting over nothing needs no check until it moves or presses.
        if (!moved && !down && !up && !held && PointerOver is null && pressTarget is null) return;

        var hit = Raycast(position)?.GameObject;
        eventData.Position = position;
        eventData.PointerOver = hit;
        UpdateHover(hit);

        if (down)
        {
            keyboard.PointerPressed();
            eventData.PressPosition = position;
            var downTarget = FindHandler<IPointerDownHandler>(hit);
            clickTarget = FindHandler<IPointerClickHandler>(hit);
            pressTarget = downTarget ?? clickTarget;
            eventData.PointerPress = pressTarget;
            var selectable = FindHandler<Selectable>(hit);
            SetSelectedGameObject(selectable);
            if (downTarget is not null) Execute<IPointerDownHandler>(downTarget, static (h, e) => h.OnPointerDown(e));
        }
        if (up)
        {
            var target = pressTarget;
            var click = clickTarget;
            pressTarget = null;
            clickTarget = null;
            if (target is not null && !target.IsDestroyed) Execute<IPointerUpHandler>(target, static (h, e) => h.OnPointerUp(e));
            if (click is not null && !click.IsDestroyed && FindHandler<IPointerClickHandler>(hit) == click)
                Execute<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
            eventData.PointerPress = null;
        }
    }

    /// <summary>A tap on <paramref name="target"/> at a screen pixel: down, up and click, as the pointer would give them.</summary>
    internal void Tap(GameObject target, Vector2 position)
    {
        eventData.Position = eventData.PressPosition = position;
        eventData.PointerOver = target;
        var down = FindHandler<IPointerDownHandler>(target);
        var click = FindHandler<IPointerClickHandler>(target);
        eventData.PointerPress = down ?? click;
        if (down is not null) Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
        if (down is not null && !down.IsDestroyed) Execute<IPointerUpHandler>(down, static (h, e) => h.OnPointerUp(e));
        if (click is not null && !click.IsDestroyed) Execute<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
        eventData.PointerPress = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        PointerOver = hit;
        nextHovered.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) nextHovered.Add(t.GameObject);
        for (int i = 0; i < hovered.Count; i++)
        {
            var old = hovered[i];
            if (!nextHovered.Contains(old) && !old.IsDestroyed)
                Execute<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = 0; i < nextHovered.Count; i++)
        {
            var now = nextHovered[i];
            if (!hovered.Contains(now))
                Execute<IPointerEnterHandler>(now, static (h, e) => h.OnPointerEnter(e));
        }
        hovered.Clear();
        hovered.AddRange(nextHovered);
    }

    /// <summary>The nearest object from <paramref name="start"/> up that has an enabled component of type T.</summary>
    internal static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.IsActiveAndEnabled && !c.IsDestroying) return t.GameObject;
            }
        }
        return null;
    }

    private void Execute<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        // Handlers may add or destroy components; call those present now.
        var snapshot = target.ComponentList.ToArray();
        foreach (var c in snapshot)
        {
            if (c is not T handler || !c.IsActiveAndEnabled || c.IsDestroying) continue;
            try
            {
                call(handler, eventData);
            }
            catch (Exception e)
            {
                c.ReportHookError(typeof(T).Name, e);
            }
        }
    }
}
