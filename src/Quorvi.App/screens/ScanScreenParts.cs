/*
 * Builds UI elements from code: Element creates and places a bare object, and the other helpers
 * call it and add their components. Pictures and labels ignore taps, so one laid over a button
 * does not swallow the press.
 */
using System.Numerics;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Screens;

/// <summary>Small helpers the scanner-side layouts build their elements with (canvas units, y up).</summary>
internal static class ScanScreenParts
{
    /// <summary>
    /// Both anchors sit on one point, so size is the element's real size and position runs from
    /// that point to its centre. With anchor (0.5, 1) and position (0, -100), the centre lies 100
    /// units below the middle of the parent's top edge.
    /// </summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent.Transform);
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }

    /// <summary>
    /// A null sprite skips the load and leaves a plain rectangle in the given colour.
    /// </summary>
    public static Image Picture(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string? sprite, Color color)
    {
        var image = Element(parent, name, anchor, position, size).AddComponent<Image>();
        if (sprite != null) image.Sprite = Resources.LoadSprite(sprite);
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(GameObject parent, string name, string content, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var text = Element(parent, name, anchor, position, size).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string sprite, Color color)
    {
        var go = Element(parent, name, anchor, position, size);
        // Raycasting is not switched off here as in Picture, because this image is the button's
        // tap area.
        var image = go.AddComponent<Image>();
        image.Sprite = Resources.LoadSprite(sprite);
        image.Color = color;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }
}
