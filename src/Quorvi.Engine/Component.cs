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

    // Moved only by the drivers below, which GameObject and the engine's parts call.
    private LifeState state;
    internal HookFlags Hooks = HookFlags.None;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a GameObject; use AddComponent.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The engine of the component's object; one made outside any object belongs to the current engine.</summary>
    public GameEngine HomeEngine => gameObject?.Engine ?? GameEngine.Current;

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
            if (gameObject == null || !HasAwoken)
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

    public LifeState State => state;

    /// <summary>True once the component is active in the hierarchy, enabled and its OnEnable ran (until its OnDisable).</summary>
    public bool IsActiveAndEnabled => state is LifeState.Ready or LifeState.Running or LifeState.DestroyingEnabled;

    /// <summary>True after the component (or its object) was actually destroyed.</summary>
    public bool IsDestroyed => state == LifeState.Destroyed;

    /// <summary>True from the destroy request on (also once destroyed): nothing of it runs any more.</summary>
    internal bool IsDestroying => state >= LifeState.Destroying;

    /// <summary>Started, active and enabled: the frame loop calls Update and LateUpdate.</summary>
    internal bool IsRunning => state == LifeState.Running;

    /// <summary>Awake ran and it is still to be destroyed or alive.</summary>
    private bool HasAwoken => state is not (LifeState.NotLoaded or LifeState.Destroying or LifeState.Destroyed);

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
        if (gameObject == null || IsDestroying || !gameObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: {GetType().Name} on '{Name}' is inactive or destroyed.");
            handle.Finish();
            return handle;
        }
        routines ??= [];
        routines.Add(handle);
        var engine = GameEngine.Current;
        engine.EnsureContext();
        engine.Routines.Add(handle);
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

    /// <summary>A transform has no hooks of its own and runs from the start.</summary>
    private protected void AttachRunning(GameObject owner)
    {
        Attach(owner);
        state = LifeState.Running;
    }

    internal void CallAwake()
    {
        switch (state)
        {
            case LifeState.NotLoaded:
                state = LifeState.Awake;
                break;
            case LifeState.Destroying:
                state = LifeState.DestroyingAwake;
                break;
            default:
                return;
        }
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
        if (!enabled)
        {
            return;
        }
        switch (state)
        {
            case LifeState.Awake:
                state = LifeState.Ready;
                break;
            case LifeState.Disabled:
                state = LifeState.Running;
                break;
            default:
                return;
        }
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            ReportHookError(nameof(OnEnable), e);
        }
        // OnEnable may have disabled or destroyed it; then Start waits.
        if (state == LifeState.Ready)
        {
            if (Hooks.HasStart)
            {
                GameEngine.Current.Components.QueueStart(this);
            }
            else
            {
                state = LifeState.Running;
            }
        }
    }

    internal void CallDisable()
    {
        switch (state)
        {
            case LifeState.Ready:
                state = LifeState.Awake;
                break;
            case LifeState.Running:
                state = LifeState.Disabled;
                break;
            case LifeState.DestroyingEnabled:
                state = LifeState.DestroyingAwake;
                break;
            default:
                return;
        }
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            ReportHookError(nameof(OnDisable), e);
        }
    }

    /// <summary>Runs Start if it is still due: enabled since it was queued, and not to be destroyed.</summary>
    internal void RunStart()
    {
        if (state != LifeState.Ready)
        {
            return;
        }
        state = LifeState.Running;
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
        if (state == LifeState.Destroyed)
        {
            return;
        }
        MarkDestroying();
        StopAllRoutines();
        CallDisable();
        bool awoken = state == LifeState.DestroyingAwake;
        state = LifeState.Destroyed;
        if (awoken)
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
        switch (state)
        {
            case LifeState.NotLoaded:
                state = LifeState.Destroying;
                break;
            case LifeState.Awake:
            case LifeState.Disabled:
                state = LifeState.DestroyingAwake;
                break;
            case LifeState.Ready:
            case LifeState.Running:
                state = LifeState.DestroyingEnabled;
                break;
            default:
                return;
        }
        StopAllRoutines();
    }

    internal void ReportHookError(string hook, Exception e) =>
        Log.Error($"Exception in {GetType().Name}.{hook} on '{Name}': {e}");

    public override string ToString() => $"{GetType().Name} ({Name})";
}

/// <summary>Which hooks a component type overrides, so the frame loop skips the rest.</summary>
internal sealed class HookFlags
{
    private static readonly Dictionary<Type, HookFlags> Cache = [];
    private static readonly object Gate = new();

    public static readonly HookFlags None = new();

    public bool HasStart { get; private init; }
    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static HookFlags Of(Type type)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(type, out var flags))
            {
                flags = new HookFlags
                {
                    HasStart = Overrides(type, "Start"),
                    HasUpdate = Overrides(type, "Update"),
                    HasLateUpdate = Overrides(type, "LateUpdate"),
                };
                Cache[type] = flags;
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
