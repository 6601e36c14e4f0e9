using System.Collections;
using System.Reflection;

namespace Quorvi.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Life cycle: <see cref="Awake"/> when added
/// to an active object (otherwise on its first activation); <see cref="OnEnable"/> each time it
/// becomes active and enabled; <see cref="Start"/> once, before its first <see cref="Update"/>;
/// <see cref="OnDisable"/> when it stops being active and enabled; <see cref="OnDestroy"/> when
/// destroyed (at the end of the frame that asked for it).
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;
    private bool enabled = true;
    private List<Routine>? routines;

    // Life cycle state, driven by GameObject and Engine.
    internal bool Awoken;
    internal bool EnableCalled;
    internal bool Started;
    internal bool InStartQueue;
    internal bool Destroying;
    internal bool Destroyed;
    internal HookFlags Hooks = HookFlags.None;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a GameObject; use AddComponent.");

    public Transform Transform => GameObject.Transform;

    /// <summary>Enabled behaviours get Update and their enable/disable hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (gameObject == null || !Awoken)
            {
                return;
            }
            if (value && gameObject.ActiveInHierarchy)
            {
                CallEnable();
            }
            else if (!value)
            {
                CallDisable();
            }
        }
    }

    /// <summary>True once the component is active in the hierarchy, enabled and its OnEnable ran.</summary>
    public bool IsActiveAndEnabled => EnableCalled;

    /// <summary>True after the component (or its object) was actually destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    public string Name => gameObject?.Name ?? "";

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Starts a timed routine owned by this component. It runs up to its first yield inside this call.
    /// An inactive or destroyed owner starts nothing (logged) and gets a finished routine.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new Routine(this, routine);
        if (gameObject == null || Destroying || !gameObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: {GetType().Name} on '{Name}' is inactive or destroyed.");
            handle.Finish();
            return handle;
        }
        routines ??= [];
        routines.Add(handle);
        var engine = Engine.Current;
        engine.EnsureContext();
        engine.AddRoutine(handle);
        handle.Step();
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (routines == null)
        {
            return;
        }
        // Stopping removes the routine from the list.
        while (routines.Count > 0)
        {
            var r = routines[0];
            r.Stop();
            if (routines.Count > 0 && routines[0] == r)
            {
                routines.RemoveAt(0);
            }
        }
    }

    internal void RoutineFinished(Routine routine) => routines?.Remove(routine);

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Hooks = HookFlags.Of(GetType());
    }

    internal void CallAwake()
    {
        if (Awoken)
        {
            return;
        }
        Awoken = true;
        try
        {
            Awake();
        }
        catch (Exception e)
        {
            ReportHookError(nameof(Awake), e);
        }
    }

    internal void CallEnable()
    {
        if (EnableCalled || Destroying || !enabled || !Awoken)
        {
            return;
        }
        EnableCalled = true;
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            ReportHookError(nameof(OnEnable), e);
        }
        if (!Started && EnableCalled)
        {
            if (!Hooks.HasStart)
            {
                Started = true;
            }
            else if (!InStartQueue)
            {
                InStartQueue = true;
                Engine.Current.QueueStart(this);
            }
        }
    }

    internal void CallDisable()
    {
        if (!EnableCalled)
        {
            return;
        }
        EnableCalled = false;
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            ReportHookError(nameof(OnDisable), e);
        }
    }

    internal void CallStart()
    {
        Started = true;
        try
        {
            Start();
        }
        catch (Exception e)
        {
            ReportHookError(nameof(Start), e);
        }
    }

    internal void CallUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            ReportHookError(nameof(Update), e);
        }
    }

    internal void CallLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            ReportHookError(nameof(LateUpdate), e);
        }
    }

    internal void CallDestroy()
    {
        if (Destroyed)
        {
            return;
        }
        Destroying = true;
        StopAllRoutines();
        CallDisable();
        Destroyed = true;
        if (Awoken)
        {
            try
            {
                OnDestroy();
            }
            catch (Exception e)
            {
                ReportHookError(nameof(OnDestroy), e);
            }
        }
    }

    /// <summary>Marks for destruction: from now on nothing of it runs (no Start, Update or routine).</summary>
    internal void MarkDestroying()
    {
        if (Destroying)
        {
            return;
        }
        Destroying = true;
        StopAllRoutines();
    }

    internal void ReportHookError(string hook, Exception e) =>
        Log.Error($"Exception in {GetType().Name}.{hook} on '{Name}': {e}");

    public override string ToString() => $"{GetType().Name} ({Name})";
}

/// <summary>Which hooks a component type overrides, so the frame loop skips the rest.</summary>
internal sealed class HookFlags
{
    private static readonly Dictionary<Type, HookFlags> cache = [];
    private static readonly object gate = new();

    public static readonly HookFlags None = new();

    public bool HasStart { get; private init; }
    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static HookFlags Of(Type type)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(type, out var flags))
            {
                flags = new HookFlags
                {
                    HasStart = Overrides(type, "Start"),
                    HasUpdate = Overrides(type, "Update"),
                    HasLateUpdate = Overrides(type, "LateUpdate"),
                };
                cache[type] = flags;
            }
            return flags;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }
        return false;
    }
}
