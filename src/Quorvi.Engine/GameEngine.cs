using Quorvi.Engine.Hosting;

namespace Quorvi.Engine;

/// <summary>
/// Runs the object tree one frame at a time. One per app; several can run side by side in one
/// process. <see cref="Current"/>, which the static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, ...) read, is the engine whose frame is running or that the calling
/// flow entered (<see cref="Enter"/>); outside both, the one created or stepped last. The work of each step belongs to a part: the clock,
/// the component registry, the routine scheduler, the render pass and the destroy queue.
/// </summary>
public sealed class GameEngine : IDisposable
{
    // The engine of this flow of control (a frame, an entered scope, the work it started), and the
    // one a flow without its own falls back on.
    private static readonly AsyncLocal<GameEngine?> Scoped = new();
    private static GameEngine? latest;

    private readonly EngineOptions options;
    private readonly MainThreadContext context = new();
    private readonly RenderPass render = new();
    private bool disposed;
    private bool retired;
    private readonly Dictionary<Type, object> owned = [];

    static GameEngine()
    {
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Error($"Unobserved exception in a task: {e.Exception}");
            e.SetObserved();
        };
    }

    public GameEngine(EngineOptions? options = null)
    {
        this.options = options ?? new EngineOptions();
        // Preferences, logs and the databases beside them are the user's own: nobody else may read them.
        Quorvi.Files.OwnerOnly.EnsureFolder(this.options.DataFolder);
        Log.OpenFile(this.options.DataFolder, this);
        Destroys = new DestroyQueue(Components);
        Scenes = new SceneRegistry(this);
        Preferences = new PreferenceStore(Path.Combine(this.options.DataFolder, "preferences.json"));
        Quorvi.Files.OwnerOnly.TightenFile(Preferences.Path);
        latest = this;
        Scoped.Value = this;
        InstallContext();
    }

    /// <summary>The running engine.</summary>
    public static GameEngine Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running; create a GameEngine (or a HeadlessHost) first.");

    /// <summary>The running engine, or null when none is.</summary>
    public static GameEngine? CurrentOrNull => Scoped.Value is { retired: false } scoped ? scoped : latest;

    /// <summary>
    /// Makes this engine current for the calling flow (and the work it starts) and its main-thread
    /// context the thread's, until the scope is disposed; so code outside a frame, such as a test
    /// driving two apps, acts on the app it means.
    /// </summary>
    public EngineScope Enter()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var scope = new EngineScope(Scoped.Value, SynchronizationContext.Current);
        Scoped.Value = this;
        InstallContext();
        return scope;
    }

    /// <summary>What <see cref="Enter"/> replaced, put back on disposal.</summary>
    public readonly struct EngineScope : IDisposable
    {
        private readonly GameEngine? engine;
        private readonly SynchronizationContext? context;

        internal EngineScope(GameEngine? engine, SynchronizationContext? context)
        {
            this.engine = engine;
            this.context = context;
        }

        public void Dispose()
        {
            Scoped.Value = engine;
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>Whether an engine exists, so that <see cref="Current"/> may be read.</summary>
    public static bool IsRunning => CurrentOrNull != null;

    /// <summary>The options' services (text metrics, audio, clipboard) and folders.</summary>
    public EngineOptions Services => options;

    public string DataFolder => options.DataFolder;

    public string? AssetsFolder => options.AssetsFolder;

    /// <summary>Set by <see cref="Application.Quit"/> or a close request; the host stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsQuitting => QuitRequested;

    public int TargetFrameRate { get; set; } = 60;

    public int FrameCount => Clock.FrameCount;

    public float DeltaTime => Clock.DeltaTime;

    public float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public float MaximumDeltaTime
    {
        get => Clock.MaximumDeltaTime;
        set => Clock.MaximumDeltaTime = value;
    }

    /// <summary>
    /// How much larger than designed every text is drawn (1 = as designed), as far as its box
    /// allows: a text that would then pass its box's width or height is drawn as large as fits,
    /// never smaller than designed.
    /// </summary>
    public float TextScale { get; set; } = 1f;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Sets the screen size before the first frame; afterwards each frame's input carries it.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width > 0 && height > 0)
        {
            ScreenWidth = width;
            ScreenHeight = height;
        }
    }

    /// <summary>The frame built by the last draw step.</summary>
    public RenderFrame? LastFrame => render.LastFrame;

    /// <summary>Where the last frame was drawn; <see cref="Texture2D.ReadPixels"/> reads from it.</summary>
    public IRenderTarget? LastTarget => render.LastTarget;

    public event Action? Quitting;

    /// <summary>Active routines (for diagnostics and tests).</summary>
    public int RoutineCount => Routines.ActiveCount;

    /// <summary>
    /// The engine's own object of type <typeparamref name="T"/>, made on the first ask and kept for the
    /// engine's life: what a program built on the engine keeps once per run (its services), without a static.
    /// </summary>
    public T Own<T>()
        where T : class, new()
    {
        lock (owned)
        {
            if (!owned.TryGetValue(typeof(T), out object? value))
            {
                value = new T();
                owned.Add(typeof(T), value);
            }

            return (T)value;
        }
    }

    internal FrameClock Clock { get; } = new();

    internal InputState InputState { get; } = new();

    internal Hierarchy Hierarchy { get; } = new();

    internal List<GameObject> Roots => Hierarchy.Roots;

    internal ComponentRegistry Components { get; } = new();

    internal RoutineScheduler Routines { get; } = new();

    internal DestroyQueue Destroys { get; }

    internal SceneRegistry Scenes { get; }

    internal PreferenceStore Preferences { get; }

    internal ResourceCache ResourceCache { get; } = new();

    internal AudioPlayLog AudioPlays { get; } = new();

    /// <summary>
    /// Runs exactly one frame, in this fixed order:
    /// <list type="number">
    /// <item>input: the clock advances (delta capped at <see cref="MaximumDeltaTime"/>, then scaled) and the host's input is copied;</item>
    /// <item>scene loads asked for in an earlier frame: non-persistent objects are destroyed and the new scene is built;</item>
    /// <item>Start of new components (Awake and OnEnable already ran when they were added or activated);</item>
    /// <item>Update of every active, enabled, started component;</item>
    /// <item>resumed routines (waits for a frame, seconds, conditions, tasks, scene loads, other routines);</item>
    /// <item>LateUpdate;</item>
    /// <item>async continuations: the main-thread synchronization context is pumped once;</item>
    /// <item>draw: one <see cref="RenderFrame"/> is built from the render contributors (by RenderOrder, then hierarchy order) and passed to <paramref name="target"/>;</item>
    /// <item>end-of-frame routines (those waiting on <see cref="WaitForEndOfFrame"/>);</item>
    /// <item>deferred destroys (OnDisable, OnDestroy, removal).</item>
    /// </list>
    /// </summary>
    public void RunFrame(float realDeltaSeconds, FrameInput input, IRenderTarget target)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        latest = this;
        GameEngine? outer = Scoped.Value;
        Scoped.Value = this;
        InstallContext();
        try
        {
            RunSteps(realDeltaSeconds, input, target);
        }
        finally
        {
            Scoped.Value = outer;
        }
    }

    private void RunSteps(float realDeltaSeconds, FrameInput input, IRenderTarget target)
    {
        // 1. Input and clock.
        Clock.Advance(realDeltaSeconds);
        ReadInput(input);

        // 2. Scene loads.
        Scenes.RunDue();

        // 3. Start.
        Components.RunStarts();

        // 4. Update.
        Components.RunUpdates();

        // 5. Routines.
        Routines.RunResumed(Clock);

        // 6. LateUpdate.
        Components.RunLateUpdates();

        // 7. Async continuations.
        context.Pump();

        // 8. Draw.
        Hierarchy.RenumberIfDirty();
        render.Draw(Components.Contributors, ScreenWidth, ScreenHeight, target);

        // 9. End-of-frame routines.
        Routines.RunEndOfFrame();

        // 10. Deferred destroys.
        Destroys.Run();
        Components.Compact();
    }

    private void ReadInput(FrameInput input)
    {
        InputState.CopyFrom(input);
        if (input == null)
        {
            return;
        }
        if (input.TargetWidth > 0 && input.TargetHeight > 0)
        {
            ScreenWidth = input.TargetWidth;
            ScreenHeight = input.TargetHeight;
        }
        if (input.CloseRequested)
        {
            RequestQuit();
        }
    }

    /// <summary>Destroys every root object not marked DontDestroyOnLoad, at once.</summary>
    internal void DestroySceneObjects()
    {
        Hierarchy.DestroyRoots(includePersistent: false);
        Components.Compact();
    }

    internal void ObjectDestroyed()
    {
        Components.NoteDestroyed();
        Hierarchy.MarkDirty();
    }

    internal void RequestQuit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Exception in a Quitting handler: {e}");
        }
        Preferences.SaveIfChanged();
    }

    /// <summary>
    /// Makes the engine's main-thread context current on the calling thread (RunFrame does this
    /// each frame). Call it on the frame thread before starting async code outside a frame,
    /// e.g. in a test body, where the test runner installs a context of its own.
    /// </summary>
    public void InstallSynchronizationContext() => InstallContext();

    /// <summary>
    /// Puts the main-thread context back when something else (a test runner) replaced it on the
    /// frame thread, so async code started from engine calls resumes on the frame thread.
    /// </summary>
    internal void EnsureContext()
    {
        if (SynchronizationContext.Current != context && Environment.CurrentManagedThreadId == context.ThreadId)
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    private void InstallContext()
    {
        context.ThreadId = Environment.CurrentManagedThreadId;
        if (SynchronizationContext.Current != context)
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>
    /// Shuts down: every object is destroyed (OnDisable and OnDestroy run, so state written
    /// there is kept), preferences are saved and every routine ends.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        var prior = Scoped.Value;
        Scoped.Value = this;
        try
        {
            Hierarchy.DestroyRoots(includePersistent: true);
        }
        finally
        {
            Scoped.Value = prior == this ? null : prior;
        }

        Preferences.SaveIfChanged();
        Routines.StopAll();
        if (SynchronizationContext.Current == context)
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
        Log.CloseFile(this);
        retired = true;
        if (latest == this)
        {
            latest = null;
        }
    }
}
