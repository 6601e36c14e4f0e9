namespace Quorvi.Engine.UI;

/// <summary>State colours of a control, multiplied into its target graphic.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the controls the user works: tracks the pointer over and on it and shows the state
/// by tinting <see cref="TargetGraphic"/>. A control that is not interactable (itself or through
/// a canvas group above it) still receives pointer events but ignores them and is drawn greyed.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private Graphic? targetGraphic;
    private bool targetGraphicSet;
    private Graphic? tinted;

    public bool Interactable { get; set; } = true;

    /// <summary>Whether Tab and the arrow keys may bring the keyboard focus here.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Escape presses this control (a Back or Close button) when it can be seen.</summary>
    public bool IsCancel { get; set; }

    /// <summary>The graphic that shows the control's state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (tinted is not null && tinted != value) tinted.StateTint = Color.White;
            targetGraphic = value;
            targetGraphicSet = true;
            ApplyState();
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.IsDestroying)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        targetGraphic ??= GameObject.GetComponent<Graphic>();
        ApplyState();
    }

    protected override void OnEnable()
    {
        var controls = UISystem.Current.Selectables;
        if (!controls.Contains(this)) controls.Add(this);
        ApplyState();
    }

    // A graphic added after the control still becomes its target, unless one was chosen.
    protected override void Start()
    {
        if (!targetGraphicSet && targetGraphic is null) targetGraphic = GameObject.GetComponent<Graphic>();
        ApplyState();
    }

    protected override void OnDisable()
    {
        UISystem.Current.Selectables.Remove(this);
        IsPointerInside = IsPointerDown = HasSelection = false;
        if (tinted is not null) tinted.StateTint = Color.White;
        tinted = null;
    }

    // Canvas groups above may change at any time; the tint follows every frame.
    protected override void Update() => ApplyState();

    /// <summary>Puts the state colour on the target graphic.</summary>
    protected void ApplyState()
    {
        var g = targetGraphic;
        if (tinted is not null && tinted != g) tinted.StateTint = Color.White;
        tinted = g;
        if (g is null) return;
        var colors = Colors;
        g.StateTint = CurrentState switch
        {
            SelectionState.Disabled => colors.DisabledColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Selected => colors.SelectedColor,
            SelectionState.Highlighted => colors.HighlightedColor,
            _ => colors.NormalColor,
        };
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect()
    {
        HasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect()
    {
        HasSelection = false;
        ApplyState();
    }
}

/// <summary>A control that fires <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
