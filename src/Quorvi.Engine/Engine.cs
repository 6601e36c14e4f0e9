using Quorvi.Engine.Hosting;

namespace Quorvi.Engine;

/// <summary>What an engine runs on: the host's services and folders.</summary>
public sealed class EngineOptions
{
    public ITextMetrics TextMetrics { get; set; } = new FixedTextMetrics();
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Preferences, logs and caches go here.</summary>
    public string DataFolder { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quorvi");

    /// <summary>Root of <see cref="Resources"/> paths; null when the app has none.</summary>
    public string? AssetsFolder { get; set; }
}

/// <summary>A component that adds to the frame in the draw step (canvases, cameras).</summary>
public interface IRenderContributor
{
    /// <summary>Lower first; ties go by hierarchy order.</summary>
    int RenderOrder { get; }

    void Contribute(RenderFrame frame);
}

/// <summary>
/// Runs the object tree one frame at a time. One per app; the constructor makes it
/// <see cref="Current"/>, which the static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, ...) read.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? current;

    private readonly EngineOptions options;
    private readonly MainThreadContext context = new();
    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];
    private readonly List<Component> startQueue = [];
    private readonly List<Component> contributors = [];
    private readonly List<Component> drawList = [];
    private readonly List<Routine> routines = [];
    private List<Routine> endOfFrame = [];
    private List<Routine> endOfFrameRunning = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly RenderFrame[] frames = [new RenderFrame(), new RenderFrame()];
    private readonly Dictionary<string, object> resourceCache = new(StringComparer.Ordinal);
    private int frameIndex;
    private bool anyDestroyed;
    private bool routinesEnded;
    private bool disposed;
    private static readonly Predicate<Component> isGone = static c => c.Destroyed;
    private static readonly Predicate<Routine> isDone = static r => r.IsDone;

    static Engine()
    {
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Error($"Unobserved exception in a task: {e.Exception}");
            e.SetObserved();
        };
    }

    public Engine(EngineOptions? options = null)
    {
        this.options = options ?? new EngineOptions();
        // Preferences, logs and the databases beside them are the user's own: nobody else may read them.
        Quorvi.Files.OwnerOnly.EnsureFolder(this.options.DataFolder);
        Log.OpenFile(this.options.DataFolder, this);
        Scenes = new SceneRegistry(this);
        Preferences = new PreferenceStore(Path.Combine(this.options.DataFolder, "preferences.json"));
        Quorvi.Files.OwnerOnly.TightenFile(Preferences.Path);
        current = this;
        InstallContext();
    }

    /// <summary>The running engine.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is running; create an Engine (or a HeadlessHost) first.");

    internal static Engine? CurrentOrNull => current;

    /// <summary>The options' services (text metrics, audio, clipboard) and folders.</summary>
    public EngineOptions Services => options;

    public string DataFolder => options.DataFolder;

    public string? AssetsFolder => options.AssetsFolder;

    /// <summary>Set by <see cref="Application.Quit"/> or a close request; the host stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsQuitting => QuitRequested;

    public int TargetFrameRate { get; set; } = 60;

    public int FrameCount { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal double TimeSinceStartPrecise { get; private set; }

    internal double RealtimePrecise { get; private set; }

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
    public RenderFrame? LastFrame { get; private set; }

    /// <summary>Where the last frame was drawn; <see cref="Texture2D.ReadPixels"/> reads from it.</summary>
    public IRenderTarget? LastTarget { get; private set; }

    public event Action? Quitting;

    internal InputState InputState { get; } = new();

    internal SceneRegistry Scenes { get; }

    internal PreferenceStore Preferences { get; }

    internal List<GameObject> Roots { get; } = [];

    internal bool HierarchyDirty { get; set; } = true;

    internal Dictionary<string, object> ResourceCache => resourceCache;

    internal List<AudioPlay> AudioPlays { get; } = [];

    /// <summary>Active routines (for diagnostics and tests).</summary>
    public int RoutineCount
    {
        get
        {
            int n = 0;
            foreach (var r in routines)
            {
                if (!r.IsDone)
                {
                    n++;
                }
            }
            return n;
        }
    }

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
        current = this;
        InstallContext();

        // 1. Input and clock.
        FrameCount++;
        float real = float.IsFinite(realDeltaSeconds) ? Math.Max(0f, realDeltaSeconds) : 0f;
        UnscaledDeltaTime = Math.Min(real, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        TimeSinceStartPrecise += DeltaTime;
        RealtimePrecise += real;
        InputState.CopyFrom(input);
        if (input != null)
        {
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

        // 2. Scene loads.
        Scenes.RunDue();

        // 3. Start. Components enabled by a Start run theirs in this frame too.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.InStartQueue = false;
            if (!c.Started && c.EnableCalled && !c.Destroying)
            {
                c.CallStart();
            }
        }
        startQueue.Clear();

        // 4. Update. Components added during the loop wait for the next frame.
        int count = updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updaters[i];
            if (c.Started && c.EnableCalled && !c.Destroying)
            {
                c.CallUpdate();
            }
        }

        // 5. Routines. Those started during this step already ran their first part.
        count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsDone && r.ReadyToResume(this))
            {
                r.Step();
            }
        }
        if (routinesEnded)
        {
            routinesEnded = false;
            routines.RemoveAll(isDone);
        }

        // 6. LateUpdate.
        count = lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = lateUpdaters[i];
            if (c.Started && c.EnableCalled && !c.Destroying)
            {
                c.CallLateUpdate();
            }
        }

        // 7. Async continuations.
        context.Pump();

        // 8. Draw.
        Draw(target);

        // 9. End-of-frame routines.
        if (endOfFrame.Count > 0)
        {
            (endOfFrame, endOfFrameRunning) = (endOfFrameRunning, endOfFrame);
            for (int i = 0; i < endOfFrameRunning.Count; i++)
            {
                var r = endOfFrameRunning[i];
                if (!r.IsDone && r.WaitsForEndOfFrame)
                {
                    r.Step();
                }
            }
            endOfFrameRunning.Clear();
        }

        // 10. Deferred destroys.
        RunDestroys();
    }

    private void Draw(IRenderTarget target)
    {
        var frame = frames[frameIndex];
        frameIndex ^= 1;
        frame.Clear();
        frame.ClearColor = Color.Black;
        frame.TargetWidth = ScreenWidth;
        frame.TargetHeight = ScreenHeight;
        if (HierarchyDirty)
        {
            RenumberHierarchy();
        }
        drawList.Clear();
        for (int i = 0; i < contributors.Count; i++)
        {
            var c = contributors[i];
            if (c.EnableCalled && !c.Destroying)
            {
                InsertSorted(c);
            }
        }
        for (int i = 0; i < drawList.Count; i++)
        {
            var c = drawList[i];
            try
            {
                ((IRenderContributor)c).Contribute(frame);
            }
            catch (Exception e)
            {
                c.ReportHookError(nameof(IRenderContributor.Contribute), e);
            }
        }
        LastFrame = frame;
        LastTarget = target;
        target?.Render(frame);
    }

    // Few contributors per frame: a stable insertion keeps this allocation-free.
    private void InsertSorted(Component c)
    {
        int order = ((IRenderContributor)c).RenderOrder;
        int hierarchy = c.GameObject.HierarchyIndex;
        int i = drawList.Count;
        while (i > 0)
        {
            var prev = drawList[i - 1];
            int prevOrder = ((IRenderContributor)prev).RenderOrder;
            if (prevOrder < order || (prevOrder == order && prev.GameObject.HierarchyIndex <= hierarchy))
            {
                break;
            }
            i--;
        }
        drawList.Insert(i, c);
    }

    private void RenumberHierarchy()
    {
        int next = 0;
        for (int i = 0; i < Roots.Count; i++)
        {
            Number(Roots[i].Transform, ref next);
        }
        HierarchyDirty = false;
    }

    private static void Number(Transform t, ref int next)
    {
        t.GameObject.HierarchyIndex = next++;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Number(t.GetChild(i), ref next);
        }
    }

    private void RunDestroys()
    {
        for (int i = 0; i < componentDestroyQueue.Count; i++)
        {
            var c = componentDestroyQueue[i];
            if (!c.Destroyed)
            {
                c.CallDestroy();
                c.GameObject.RemoveDestroyedComponent(c);
                anyDestroyed = true;
            }
        }
        componentDestroyQueue.Clear();
        // Destroy hooks may destroy more; the loop picks those up.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            destroyQueue[i].DestroyNow();
        }
        destroyQueue.Clear();
        Compact();
    }

    private void Compact()
    {
        if (!anyDestroyed)
        {
            return;
        }
        anyDestroyed = false;
        updaters.RemoveAll(isGone);
        lateUpdaters.RemoveAll(isGone);
        contributors.RemoveAll(isGone);
        startQueue.RemoveAll(isGone);
    }

    /// <summary>Destroys every root object not marked DontDestroyOnLoad, at once.</summary>
    internal void DestroySceneObjects()
    {
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            if (i < Roots.Count && !Roots[i].Persistent)
            {
                Roots[i].DestroyNow();
            }
        }
        Compact();
    }

    internal void AddRoot(GameObject obj)
    {
        Roots.Add(obj);
        HierarchyDirty = true;
    }

    internal void Register(Component c)
    {
        if (c.Hooks.HasUpdate)
        {
            updaters.Add(c);
        }
        if (c.Hooks.HasLateUpdate)
        {
            lateUpdaters.Add(c);
        }
        if (c is IRenderContributor)
        {
            contributors.Add(c);
        }
    }

    internal void QueueStart(Component c) => startQueue.Add(c);

    internal void QueueDestroy(GameObject obj) => destroyQueue.Add(obj);

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    internal void ObjectDestroyed(GameObject obj)
    {
        anyDestroyed = true;
        HierarchyDirty = true;
    }

    internal void AddRoutine(Routine r) => routines.Add(r);

    internal void RoutineEnded() => routinesEnded = true;

    internal void WaitForEndOfFrame(Routine r) => endOfFrame.Add(r);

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

    /// <summary>Runs queued async continuations now (between frames, for hosts and tests).</summary>
    internal void PumpContinuations() => context.Pump();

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
        var prior = current;
        current = this;
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            if (i < Roots.Count)
            {
                Roots[i].DestroyNow();
            }
        }
        current = prior;
        Preferences.SaveIfChanged();
        foreach (var r in routines.ToArray())
        {
            r.Stop();
        }
        routines.Clear();
        if (SynchronizationContext.Current == context)
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }
        Log.CloseFile(this);
        if (current == this)
        {
            current = null;
        }
    }
}

/// <summary>A fixed text metric: width = 0.55 × size per character, line height 1.2 × size.</summary>
public sealed class FixedTextMetrics : ITextMetrics
{
    public float MeasureWidth(string text, float fontSize) => 0.55f * fontSize * (text?.Length ?? 0);

    public float LineHeight(float fontSize) => 1.2f * fontSize;
}

/// <summary>No audio device.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool Available => false;

    public void PlayOneShot(AudioClipData clip, float volume, float pitch) { }
}

public sealed class MemoryClipboard : IClipboard
{
    private string? text;

    public string? GetText() => text;

    public void SetText(string text) => this.text = text;
}
