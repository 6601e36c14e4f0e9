namespace Quorvi.Engine;

/// <summary>
/// Where a component is in its life. Only the engine moves it, in this order:
/// <code>
/// NotLoaded ─Awake→ Awake ─OnEnable→ Ready ─Start→ Running ⇄ Disabled
///                       ↖──OnDisable── Ready          (OnEnable / OnDisable)
/// </code>
/// A destroy request moves any of them to the matching Destroying state, where nothing but
/// Awake, OnDisable and OnDestroy runs; the end of the frame makes it Destroyed.
/// </summary>
public enum LifeState
{
    /// <summary>Attached; Awake waits for the object's first activation.</summary>
    NotLoaded,

    /// <summary>Awake ran; not enabled yet, or disabled again before its Start.</summary>
    Awake,

    /// <summary>OnEnable ran; Start runs in the next start step.</summary>
    Ready,

    /// <summary>Started, active and enabled: Update and LateUpdate run.</summary>
    Running,

    /// <summary>Started, then disabled or its object deactivated.</summary>
    Disabled,

    /// <summary>To be destroyed before Awake ran: Awake still runs on activation, OnDestroy only then.</summary>
    Destroying,

    /// <summary>To be destroyed; Awake ran and it is not enabled.</summary>
    DestroyingAwake,

    /// <summary>To be destroyed while enabled: OnDisable runs when it is destroyed, or on deactivation.</summary>
    DestroyingEnabled,

    /// <summary>OnDestroy ran (when Awake had); the component is gone from its object.</summary>
    Destroyed,
}
