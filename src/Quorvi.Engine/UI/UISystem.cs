using System.Runtime.CompilerServices;

namespace Quorvi.Engine.UI;

/// <summary>The UI state of one engine: its canvases, input fields and event system.</summary>
internal sealed class UISystem
{
    private static readonly ConditionalWeakTable<GameEngine, UISystem> Systems = new();

    public readonly List<Canvas> Canvases = [];
    public readonly List<InputField> InputFields = [];
    /// <summary>Enabled controls, in the order they were enabled; keyboard focus moves among them.</summary>
    public readonly List<Selectable> Selectables = [];
    public EventSystem? EventSystem;
    /// <summary>Counts canvas draws, so hit testing can follow the order canvases were drawn in.</summary>
    public int DrawStamp;

    public static UISystem Current => For(GameEngine.Current);

    public static UISystem For(GameEngine engine) => Systems.GetValue(engine, static _ => new UISystem());

    public EventSystem EnsureEventSystem()
    {
        var es = EventSystem;
        if (es is not null && !es.IsDestroying && !es.GameObject.IsDestroying) return es;
        var go = new GameObject("EventSystem");
        GameObject.DontDestroyOnLoad(go);
        es = go.AddComponent<EventSystem>();
        EventSystem = es;
        return es;
    }
}

/// <summary>Stops an element's children from drawing (and being hit) outside its rectangle's bounds on the screen.</summary>
public class RectMask : Component
{
}
