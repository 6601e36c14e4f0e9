using System.Numerics;

namespace Quorvi.Engine.UI;

/// <summary>A pointer event: where it happened and what it concerns. Positions are screen pixels from the top-left.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Where the pointer went down (for up and click events).</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object the pointer is over (the graphic hit), or null.</summary>
    public GameObject? PointerOver { get; internal set; }
    /// <summary>The object that received the pointer-down, or null.</summary>
    public GameObject? PointerPress { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>Told when the event system selects or deselects its object.</summary>
public interface ISelectHandler { void OnSelect(); }

public interface IDeselectHandler { void OnDeselect(); }

/// <summary>One opacity and interaction switch for an element and everything inside it.</summary>
public class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>Multiplies the opacity of everything drawn in the group (0 to 1). Does not affect hit testing.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false, controls in the group do not react (drawn in their disabled colours).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, the pointer passes through everything in the group.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Ignores the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}
