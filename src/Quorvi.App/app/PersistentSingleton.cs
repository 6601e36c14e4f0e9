using System.Diagnostics.CodeAnalysis;
using Quorvi.Engine;

namespace Quorvi.App;

/// <summary>
/// A manager that lives for the whole run and survives every screen load. The first instance
/// created in an app is the one its <see cref="AppServices"/> keep; one created later destroys
/// its whole object at once, so a scene that brings its own copy cannot replace the running one.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>
{
    /// <summary>
    /// The live instance of the current app (the one whose frame runs, or whose engine was entered),
    /// or null. The app's own parts reach theirs through <see cref="AppServicesAccess.Services"/>.
    /// </summary>
    [SuppressMessage("Design", "CA1000", Justification = "Each manager type has its own Instance (CollectionManager.Instance, ...), which is the point of the generic base.")]
    public static T? Instance => GameEngine.CurrentOrNull is { } engine ? AppServices.Of(engine).Get<T>() : null;

    protected sealed override void Awake()
    {
        if (!this.Services().TryKeep((T)this))
        {
            GameObject.Destroy(GameObject);
            return;
        }

        GameObject.DontDestroyOnLoad(GameObject);
        OnBecameInstance();
    }

    protected sealed override void OnDestroy()
    {
        if (this.Services().Release((T)this))
        {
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
