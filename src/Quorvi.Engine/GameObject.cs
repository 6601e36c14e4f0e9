namespace Quorvi.Engine;

/// <summary>
/// A scene object: a transform (position in the hierarchy), an active flag and components.
/// Created objects belong to <see cref="GameEngine.Current"/>.
/// </summary>
public sealed partial class GameObject
{
    private readonly List<Component> components = [];
    private readonly GameEngine engine;
    private bool activeSelf = true;
    private bool activeInHierarchy = true;

    internal int HierarchyIndex;

    public GameObject(string name, Transform? transform = null)
    {
        engine = GameEngine.Current;
        engine.EnsureContext();
        Name = name ?? "";
        transform ??= new Transform();
        if (transform.HasGameObject)
        {
            throw new ArgumentException("The transform already belongs to another object.", nameof(transform));
        }
        Transform = transform;
        transform.Attach(this);
        components.Add(transform);
        engine.Hierarchy.AddRoot(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the object was actually destroyed (at the end of the frame that asked).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the destroy request on (also once destroyed).</summary>
    internal bool IsDestroying { get; private set; }

    /// <summary>Kept across scene loads.</summary>
    internal bool Persistent { get; private set; }

    /// <summary>The engine the object was created in.</summary>
    public GameEngine Engine => engine;

    internal List<Component> ComponentList => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        var parent = Transform.Parent;
        RefreshActive(parent == null || parent.GameObject.activeInHierarchy);
    }

    /// <summary>Re-evaluates the hierarchy activity after a change of this object's flag or parent.</summary>
    internal void RefreshActive(bool parentActive)
    {
        bool now = activeSelf && parentActive && !IsDestroyed;
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Transform || c.IsDestroyed)
                {
                    continue;
                }
                c.CallAwake();
                if (activeInHierarchy)
                {
                    c.CallEnable();
                }
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!(c is Transform))
                {
                    c.CallDisable();
                }
                c.StopAllRoutines();
            }
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.RefreshActive(activeInHierarchy);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component whose designer-set fields <paramref name="configure"/> sets before its
    /// creation and enable hooks run, as a screen layout's values are in place before they run.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
        {
            throw new InvalidOperationException("An object has exactly one transform; pass it to the GameObject constructor.");
        }
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }
        engine.EnsureContext();
        var component = new T();
        component.Attach(this);
        components.Add(component);
        engine.Components.Register(component);
        configure?.Invoke(component);
        if (IsDestroying)
        {
            component.MarkDestroying();
        }
        if (activeInHierarchy)
        {
            component.CallAwake();
            if (activeInHierarchy && !component.IsDestroyed)
            {
                component.CallEnable();
            }
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return found.ToArray();
    }

    /// <summary>This object's components of type T first, then its descendants' depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>Adds to <paramref name="results"/> without allocating a new list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        CollectOwn(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private void CollectOwn<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Destroys the object and its children at the end of the current frame. From this call on nothing of it runs.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroying)
        {
            return;
        }
        obj.MarkDestroying();
        obj.engine.Destroys.Add(obj);
    }

    /// <summary>Destroys one component at the end of the current frame. A destroyed transform destroys its object.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroying)
        {
            return;
        }
        if (component is Transform t)
        {
            Destroy(t.GameObject);
            return;
        }
        component.MarkDestroying();
        component.GameObject.engine.Destroys.Add(component);
    }

    /// <summary>Keeps the object (its root, when it has a parent) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.Root.GameObject.Persistent = true;
    }

    /// <summary>The first active object with this name, depth first over the roots.</summary>
    public static GameObject? Find(string name)
    {
        var roots = GameEngine.Current.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i], name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (!obj.activeInHierarchy || obj.IsDestroying)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindIn(t.GetChild(i).GameObject, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first active, enabled component of type T in the scene.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        var roots = GameEngine.Current.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindTypeIn<T>(roots[i]);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    private static T? FindTypeIn<T>(GameObject obj) where T : class
    {
        if (!obj.activeInHierarchy || obj.IsDestroying)
        {
            return null;
        }
        for (int i = 0; i < obj.components.Count; i++)
        {
            var c = obj.components[i];
            if (c is T t && (c is Transform || c.IsActiveAndEnabled))
            {
                return t;
            }
        }
        var tr = obj.Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var found = FindTypeIn<T>(tr.GetChild(i).GameObject);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Keeps a pending destroy with the objects it was asked for: one moved out of a doomed
    /// subtree is still destroyed at the end of the frame, one moved into it stops running now.
    /// </summary>
    internal void ParentChanged(Transform? newParent)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (newParent != null && newParent.GameObject.IsDestroying && !IsDestroying)
        {
            MarkDestroying();
        }
        if (IsDestroying)
        {
            // Destroying twice is harmless; this also covers a parent already being torn down.
            engine.Destroys.Add(this);
        }
    }

    private void MarkDestroying()
    {
        IsDestroying = true;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].MarkDestroying();
        }
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.MarkDestroying();
        }
    }

    /// <summary>Runs the destruction now: disable and destroy hooks, children first after the parent's disable.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroying = true;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].MarkDestroying();
            components[i].CallDisable();
        }
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            if (i < t.ChildCount)
            {
                t.GetChild(i).GameObject.DestroyNow();
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            components[i].CallDestroy();
        }
        IsDestroyed = true;
        activeInHierarchy = false;
        t.DetachOnDestroy();
        engine.ObjectDestroyed();
    }

    internal void RemoveDestroyedComponent(Component c) => components.Remove(c);

    public override string ToString() => Name;
}
