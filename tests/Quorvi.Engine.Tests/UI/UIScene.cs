/*
 * Sets up a headless host with one canvas for user interface tests, and records pointer events for
 * them. A test creates the scene, adds elements in canvas units from the centre, sends input
 * through the host, and reads the drawn operations back from the host's last frame. A frame must
 * have been drawn before those are read. The scene owns the host and disposes it, so tests hold
 * the scene in a using declaration.
 */
using System.Numerics;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.Engine.Tests.UI;

/// <summary>A headless engine with one screen canvas, and helpers to build elements in it.</summary>
internal sealed class UIScene : IDisposable
{
    public UIScene(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost { Width = width, Height = height };
        // The object is created with a RectTransform from the start, which is what makes the cast
        // in Root valid.
        var go = new GameObject("Canvas", new RectTransform());
        Canvas = go.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => (RectTransform)Canvas.Transform;

    public List<DrawOp2D> Overlay => Host.LastFrame!.Overlay;
    /// <summary>
    /// Filters the overlay anew on each use and keeps the drawing order, so tests can tell quads
    /// apart by position.
    /// </summary>
    public IEnumerable<QuadOp> Quads => Overlay.OfType<QuadOp>();
    public IEnumerable<TextOp> Texts => Overlay.OfType<TextOp>();

    /// <summary>An element whose pivot sits at <paramref name="center"/> (canvas units from the canvas centre, y up).</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateUI(name, parent).Transform;
        rt.AnchoredPosition = center;
        rt.SizeDelta = size;
        return rt;
    }

    public RectTransform Element(string name, Vector2 center, Vector2 size) => Element(name, Root, center, size);

    public T Add<T>(string name, Vector2 center, Vector2 size) where T : Component, new() =>
        Element(name, center, size).GameObject.AddComponent<T>();

    public Button AddButton(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        // Without a parent the button goes directly under the canvas, and the centre then counts
        // from the canvas centre.
        var rt = Element(name, parent ?? Root, center, size);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>The screen pixel of a canvas point on the host's screen.</summary>
    public Vector2 Screen(Vector2 canvasPoint) => Canvas.CanvasToScreenPoint(canvasPoint);

    /// <summary>
    /// Takes canvas units, as the element helpers do, and converts them because the host expects
    /// screen pixels.
    /// </summary>
    public void Click(Vector2 canvasPoint) => Host.PointerClick(Screen(canvasPoint));

    public void Dispose() => Host.Dispose();
}

/// <summary>Records every pointer event its object receives.</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>
    /// Holds the events in the order they arrived, so a test can check the sequence as well as the
    /// set.
    /// </summary>
    public List<string> Events { get; } = [];
    public void OnPointerDown(PointerEventData eventData) => Events.Add("down");
    public void OnPointerUp(PointerEventData eventData) => Events.Add("up");
    public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");
    public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");
    public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
}
