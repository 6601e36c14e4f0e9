using System.Diagnostics.CodeAnalysis;
using Quorvi.Engine;

namespace Quorvi.App;

/// <summary>
/// A manager that lives for the whole run and survives every screen load. The first instance
/// created becomes <see cref="Instance"/>; one created later destroys its whole object at once,
/// so a scene that brings its own copy cannot replace the running one.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>
{
    /// <summary>The one live instance, or null before the first is created and after it is destroyed.</summary>
    [SuppressMessage("Design", "CA1000", Justification = "Each manager type has its own Instance (CollectionManager.Instance, ...), which is the point of the generic base.")]
    public static T? Instance { get; private set; }

    protected sealed override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Instance = (T)this;
        GameObject.DontDestroyOnLoad(GameObject);
        OnBecameInstance();
    }

    protected sealed override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            OnInstanceDestroyed();
        }
    }

    /// <summary>The creation hook of the instance that was kept; duplicates never run it.</summary>
    protected virtual void OnBecameInstance()
    {
    }

    /// <summary>The destruction hook of the live instance.</summary>
    protected virtual void OnInstanceDestroyed()
    {
    }
}
