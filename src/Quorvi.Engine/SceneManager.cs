using System.Runtime.CompilerServices;

namespace Quorvi.Engine;

/// <summary>
/// Scenes registered by name and built in code. Loading replaces the current scene: every
/// object not kept by <see cref="GameObject.DontDestroyOnLoad"/> is destroyed and the builder
/// runs, in a later frame than the one that asked.
/// </summary>
public static class SceneManager
{
    public static void Register(string sceneName, Action buildScene) => GameEngine.Current.Scenes.Register(sceneName, buildScene);

    public static bool IsRegistered(string sceneName) => GameEngine.Current.Scenes.IsRegistered(sceneName);

    /// <summary>Starts replacing the current scene; the returned operation completes in a later frame.</summary>
    public static SceneLoadOperation LoadSceneAsync(string sceneName) => GameEngine.Current.Scenes.Request(sceneName);

    /// <summary>The last scene built ("" before any).</summary>
    public static string ActiveSceneName => GameEngine.Current.Scenes.ActiveSceneName;

    /// <summary>Raised with the scene name after a scene was built.</summary>
    public static event Action<string>? SceneLoaded
    {
        add => GameEngine.Current.Scenes.SceneLoaded += value;
        remove => GameEngine.Current.Scenes.SceneLoaded -= value;
    }
}

/// <summary>A scene load in progress: yield it from a routine or await it.</summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action? completed;

    internal SceneLoadOperation(string sceneName, int requestedFrame)
    {
        SceneName = sceneName;
        RequestedFrame = requestedFrame;
    }

    public string SceneName { get; }

    internal int RequestedFrame { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 when asked, 1 when the scene is built.</summary>
    public float Progress { get; internal set; }

    /// <summary>Raised once when done; a handler added afterwards runs at once.</summary>
    public event Action? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke();
            }
            else
            {
                completed += value;
            }
        }
        remove => completed -= value;
    }

    public Task Task => completion.Task;

    public TaskAwaiter GetAwaiter() => completion.Task.GetAwaiter();

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var handlers = completed;
        completed = null;
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Exception in a scene load handler for '{SceneName}': {e}");
        }
        completion.TrySetResult();
    }
}

internal sealed class SceneRegistry(GameEngine engine)
{
    private readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> pending = [];
    private readonly List<SceneLoadOperation> due = [];

    public string ActiveSceneName { get; private set; } = "";

    public event Action<string>? SceneLoaded;

    public void Register(string sceneName, Action buildScene)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(buildScene);
        builders[sceneName] = buildScene;
    }

    public bool IsRegistered(string sceneName) => builders.ContainsKey(sceneName);

    public SceneLoadOperation Request(string sceneName)
    {
        if (sceneName == null || !builders.ContainsKey(sceneName))
        {
            throw new ArgumentException($"Scene '{sceneName}' is not registered.", nameof(sceneName));
        }
        engine.EnsureContext();
        var op = new SceneLoadOperation(sceneName, engine.FrameCount);
        pending.Add(op);
        return op;
    }

    public bool HasPending => pending.Count > 0;

    /// <summary>Performs the loads asked for in earlier frames, in order.</summary>
    public void RunDue()
    {
        if (pending.Count == 0)
        {
            return;
        }
        due.Clear();
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].RequestedFrame < engine.FrameCount)
            {
                due.Add(pending[i]);
            }
        }
        foreach (var op in due)
        {
            pending.Remove(op);
        }
        foreach (var op in due)
        {
            op.Progress = 0.5f;
            engine.DestroySceneObjects();
            ActiveSceneName = op.SceneName;
            try
            {
                builders[op.SceneName]();
            }
            catch (Exception e)
            {
                Log.Error($"Exception while building scene '{op.SceneName}': {e}");
            }
            op.Complete();
            try
            {
                SceneLoaded?.Invoke(op.SceneName);
            }
            catch (Exception e)
            {
                Log.Error($"Exception in a SceneLoaded handler for '{op.SceneName}': {e}");
            }
        }
        due.Clear();
    }
}
