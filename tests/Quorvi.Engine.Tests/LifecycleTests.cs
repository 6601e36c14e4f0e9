/*
 * Pins down when component hooks run: on adding, activation, disabling, destruction, scene loading
 * and engine shutdown. Most tests build objects, step the host and compare the static Trace, into
 * which the probes write an entry per hook, with an exact list. Trace.Take also clears it, so a
 * bare call drops set-up events before the part under test. Small private components act from
 * inside a hook, because spawning or destroying in mid-frame is where the order matters.
 */
using System.Collections;

namespace Quorvi.Engine.Tests;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void Hooks_run_in_order_awake_and_enable_on_add_start_once_before_first_update()
    {
        var obj = new GameObject("a");
        obj.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame. Start waits for the next
        // step.
        Assert.Equal(["a.Awake", "a.OnEnable"], Trace.Take());

        Host.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], Trace.Take());
        Host.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], Trace.Take());
    }

    [Fact]
    public void Component_on_inactive_object_awakes_on_first_activation()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        // The child is active itself but inherits the parent's inactive state, so adding a
        // component here must not wake it.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        Host.Step();
        Assert.Empty(Trace.Take());
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], Trace.Take());
        Host.Step();
        Assert.Equal(["child.Start", "child.Update", "child.LateUpdate"], Trace.Take());

        parent.SetActive(false);
        Assert.Equal(["child.OnDisable"], Trace.Take());
        parent.SetActive(true);
        Host.Step();
        // Awake and Start never repeat.
        Assert.Equal(["child.OnEnable", "child.Update", "child.LateUpdate"], Trace.Take());
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_pairs_enable_with_disable()
    {
        var probe = new GameObject("a").AddComponent<Probe>();
        Host.Step();
        Trace.Take();

        probe.Enabled = false;
        Host.Step();
        Assert.Equal(["a.OnDisable"], Trace.Take());
        // Setting the value it already has must not raise a second OnDisable. The next Take covers
        // this line too and would show it.
        probe.Enabled = false;
        probe.Enabled = true;
        Host.Step();
        Assert.Equal(["a.OnEnable", "a.Update", "a.LateUpdate"], Trace.Take());
    }

    [Fact]
    public void Component_added_during_update_starts_in_the_next_frame()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        // The probe is added in the middle of the update phase, after this frame's starts have
        // run. It wakes at once, but Start and its first Update come one frame later.
        Host.Step();
        Assert.Equal(["child.Awake", "child.OnEnable"], Trace.Take());
        Host.Step();
        Assert.Equal(["child.Start", "child.Update", "child.LateUpdate"], Trace.Take());
        Assert.NotNull(spawner.Spawned);
    }

    private sealed class Spawner : Component
    {
        public GameObject? Spawned { get; private set; }

        protected override void Update()
        {
            // Spawns once. Without this check each frame would add another child and its hooks
            // would spoil the second trace.
            if (Spawned == null)
            {
                Spawned = new GameObject("child");
                Spawned.AddComponent<Probe>();
            }
        }
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_runs_disable_then_destroy()
    {
        var obj = new GameObject("a");
        obj.AddComponent<Probe>();
        var child = new GameObject("child");
        child.Transform.SetParent(obj.Transform);
        child.AddComponent<Probe>();
        Host.Step();
        Trace.Take();

        // Created after the other two, so its Update comes last and they have already updated when
        // the target is marked.
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = obj;
        Host.Step();
        // Destroyed in the killer's Update (after theirs): no LateUpdate, hooks at the end of the frame.
        Assert.Equal(["a.Update", "child.Update", "a.OnDisable", "child.OnDisable", "child.OnDestroy", "a.OnDestroy"], Trace.Take());
        // The trace above shows the teardown order: OnDisable from the parent down, and after that
        // OnDestroy from the child up, so a parent is still there when its child's OnDestroy runs.
        Assert.True(obj.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
        Assert.Null(GameObject.Find("child"));

        Host.Step();
        Assert.Empty(Trace.Take());
    }

    private sealed class Killer : Component
    {
        public GameObject? Target { get; set; }

        protected override void Update()
        {
            GameObject.Destroy(Target);
            Assert.False(Target!.IsDestroyed);
        }
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object()
    {
        var obj = new GameObject("a");
        var probe = obj.AddComponent<Probe>();
        var runner = obj.AddComponent<Runner>();
        Host.Step();
        Trace.Take();

        // Given a component instead of an object, Destroy removes just that component. The object
        // and its Runner stay.
        GameObject.Destroy(probe);
        Host.Step();
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Trace.Take());
        Assert.True(probe.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Same(runner, obj.GetComponent<Runner>());
    }

    [Fact]
    public void Duplicate_singleton_destroyed_in_awake_leaves_nothing_running()
    {
        // The static field outlives an engine, so a leftover from another run would make "first"
        // look like the duplicate.
        Singleton.Instance = null;
        var first = new GameObject("first");
        first.AddComponent<Singleton>();
        Host.Step();
        Trace.Take();

        var second = new GameObject("second");
        var duplicate = second.AddComponent<Singleton>();
        // The object was already doomed in the Awake of its Singleton. This probe still gets
        // Awake, which is where "second.Awake" comes from, since Singleton does not trace that
        // hook, but it gets no OnEnable.
        second.AddComponent<Probe>();
        Host.StepFrames(3);

        var events = Trace.Take();
        Assert.Same(first.GetComponent<Singleton>(), Singleton.Instance);
        // The duplicate's routine ran its first step inside Awake and nothing after.
        Assert.Equal(1, events.Count(e => e == "second.routine"));
        Assert.DoesNotContain(events, e => e.StartsWith("second.", StringComparison.Ordinal) && (e.EndsWith(".Start", StringComparison.Ordinal) || e.EndsWith(".Update", StringComparison.Ordinal) || e.EndsWith(".OnEnable", StringComparison.Ordinal)));
        Assert.Contains("second.OnDestroy", events);
        Assert.Contains("second.Awake", events);
        Assert.True(second.IsDestroyed);
        Assert.True(duplicate.IsDestroyed);
        Assert.Equal(3, events.Count(e => e == "first.Update"));
    }

    private sealed class Singleton : Component
    {
        public static Singleton? Instance { get; set; }

        protected override void Awake()
        {
            // A routine runs up to its first yield inside StartRoutine. It is started before the
            // duplicate check, so the duplicate also logs one "routine" entry, which the test
            // counts.
            StartRoutine(Tick());
            if (Instance != null && Instance != this)
            {
                // Destroy just marks the object and Awake goes on running. Without the return the
                // duplicate would replace the live instance.
                GameObject.Destroy(GameObject);
                return;
            }
            Instance = this;
            GameObject.DontDestroyOnLoad(GameObject);
        }

        /// <summary>
        /// The loop has no end of its own; it stops when its component is destroyed.
        /// </summary>
        private IEnumerator Tick()
        {
            while (true)
            {
                Trace.Add($"{Name}.routine");
                yield return null;
            }
        }

        protected override void OnEnable() => Trace.Add($"{Name}.OnEnable");
        protected override void Start() => Trace.Add($"{Name}.Start");
        protected override void Update() => Trace.Add($"{Name}.Update");
        protected override void OnDestroy() => Trace.Add($"{Name}.OnDestroy");
    }

    [Fact]
    public void Frame_runs_its_steps_in_the_documented_order()
    {
        var obj = new GameObject("o");
        obj.AddComponent<OrderProbe>();
        obj.AddComponent<DrawProbe>();
        Host.Step();
        // Drops the first frame, which holds Start. OrderProbe does its work in the second.
        Trace.Take();

        Host.Step();
        // Routines resume between Update and LateUpdate, posted callbacks run after LateUpdate and
        // before drawing, and destruction comes after the end-of-frame routines.
        Assert.Equal(
            ["Update", "routine", "LateUpdate", "continuation", "o.Draw", "endOfFrame", "OnDestroy"],
            Trace.Take());
    }

    [Fact]
    public void Frame_reads_input_then_loads_scenes_then_starts_before_updates()
    {
        // The builder runs inside the step. It sees the pointer go down, which shows that input is
        // read before scenes are loaded.
        SceneManager.Register("next", () =>
        {
            Trace.Add($"build sees pointer down: {Input.GetPointerDown()}");
            new GameObject("built").AddComponent<Probe>();
        });
        var early = new GameObject("early").AddComponent<Probe>();
        // Keeps "early" through the scene load. Its Start is still pending at that point, so the
        // trace shows both starts coming before both updates.
        GameObject.DontDestroyOnLoad(early.GameObject);
        SceneManager.LoadSceneAsync("next");
        Trace.Take();

        // This helper steps a frame itself, so no Step call follows.
        Host.PointerDown(new System.Numerics.Vector2(10, 10));
        Assert.Equal(
            ["build sees pointer down: True", "built.Awake", "built.OnEnable",
             "early.Start", "built.Start", "early.Update", "built.Update", "early.LateUpdate", "built.LateUpdate"],
            Trace.Take());
    }

    private sealed class OrderProbe : Component
    {
        /// <summary>
        /// Raised in Update, which comes first in the frame, so the routine and LateUpdate of the
        /// same frame already see the new value.
        /// </summary>
        private int frame;

        protected override void Start() => StartRoutine(Loop());

        protected override void Update()
        {
            if (++frame != 2)
            {
                return;
            }
            Trace.Add("Update");
            // Posts to the engine's own synchronization context, the one an await would resume on,
            // so the callback waits for its place in the frame.
            SynchronizationContext.Current!.Post(_ => Trace.Add("continuation"), null);
            StartRoutine(EndOfFrame());
            // Made and doomed in the same Update. Its OnDestroy must still wait for the end of the
            // frame, so it is the last entry in the trace.
            var doomed = new GameObject("doomed").AddComponent<DestroyProbe>();
            GameObject.Destroy(doomed.GameObject);
        }

        protected override void LateUpdate()
        {
            if (frame == 2)
            {
                Trace.Add("LateUpdate");
            }
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                // Yields first, so StartRoutine itself traces nothing and the entry comes from the
                // routine step of frame 2.
                yield return null;
                if (frame == 2)
                {
                    Trace.Add("routine");
                }
            }
        }

        private static IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Trace.Add("endOfFrame");
        }
    }

    private sealed class DestroyProbe : Component
    {
        protected override void OnDestroy() => Trace.Add("OnDestroy");
    }

    [Fact]
    public void Life_state_moves_with_the_hooks_and_a_destroy_keeps_what_already_ran()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var a = new GameObject("a");
        a.Transform.SetParent(parent.Transform);
        var probe = a.AddComponent<Probe>();
        // Ready means awake and enabled but not started yet, and Running means Start has run.
        // Disabling falls back to Awake from the first and to Disabled from the second, so
        // enabling again leads to Ready or straight to Running without a second Start.
        Walk(probe,
        [
            (() => { }, LifeState.NotLoaded, []),
            (() => parent.SetActive(true), LifeState.Ready, ["a.Awake", "a.OnEnable"]),
            (() => probe.Enabled = false, LifeState.Awake, ["a.OnDisable"]),
            (() => probe.Enabled = true, LifeState.Ready, ["a.OnEnable"]),
            (() => Host.Step(), LifeState.Running, ["a.Start", "a.Update", "a.LateUpdate"]),
            (() => parent.SetActive(false), LifeState.Disabled, ["a.OnDisable"]),
            (() => parent.SetActive(true), LifeState.Running, ["a.OnEnable"]),
            (() => GameObject.Destroy(a), LifeState.DestroyingEnabled, []),
            // Disabled while doomed: OnDisable now, and not again when destroyed.
            (() => parent.SetActive(false), LifeState.DestroyingAwake, ["a.OnDisable"]),
            (() => Host.Step(), LifeState.Destroyed, ["a.OnDestroy"]),
        ]);

        // Doomed before its first activation: Awake still runs, OnEnable never.
        var b = new GameObject("b");
        b.SetActive(false);
        var late = b.AddComponent<Probe>();
        Walk(late,
        [
            (() => GameObject.Destroy(b), LifeState.Destroying, []),
            (() => b.SetActive(true), LifeState.DestroyingAwake, ["b.Awake"]),
            (() => Host.Step(), LifeState.Destroyed, ["b.OnDestroy"]),
        ]);

        // Never awoken: no OnDestroy either.
        var c = new GameObject("c");
        c.SetActive(false);
        var never = c.AddComponent<Probe>();
        Walk(never,
        [
            (() => GameObject.Destroy(never), LifeState.Destroying, []),
            (() => Host.Step(), LifeState.Destroyed, []),
        ]);
        // The component alone was destroyed, so its object lives on.
        Assert.False(c.IsDestroyed);
    }

    /// <summary>
    /// Runs each action, then checks the hooks it caused and the state it left. Take empties the
    /// trace, so a row sees the events of its own action; the rows build on each other and their
    /// order matters.
    /// </summary>
    private static void Walk(Component component, (Action Act, LifeState State, string[] Hooks)[] steps)
    {
        foreach (var (act, state, hooks) in steps)
        {
            act();
            Assert.Equal(hooks, Trace.Take());
            Assert.Equal(state, component.State);
        }
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_and_other_components_keep_running()
    {
        using var capture = Log.Capture();
        // Created before "good", so its exception is thrown first and would cut off the other
        // Update if it were not caught per hook.
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Probe>();
        Host.StepFrames(2);
        Assert.Equal(2, Trace.Events.Count(e => e == "good.Update"));
        // Two frames give two errors: a component that throws is not switched off and runs again
        // in the next frame.
        Assert.Equal(2, capture.Errors.Count(e => e.Contains("Thrower.Update") && e.Contains("kaputt")));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("kaputt");
    }

    [Fact]
    public void Lookups_find_active_objects_and_components_in_children()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var probe = child.AddComponent<Probe>();
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        var hiddenProbe = hidden.AddComponent<Probe>();
        // Hidden after its probe was added, so hiddenProbe is awake and is left out purely because
        // its object is inactive.
        hidden.SetActive(false);

        Assert.Same(child, GameObject.Find("child"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Equal([probe], root.GetComponentsInChildren<Probe>());
        Assert.Equal([probe, hiddenProbe], root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Same(probe, GameObject.FindObjectOfType<Probe>());
        Assert.Same(child.Transform, child.GetComponent<Transform>());
        // The built-in Transform is found like any other component, but a second one cannot be
        // added.
        Assert.Throws<InvalidOperationException>(() => root.AddComponent<Transform>());
    }
}

/// <summary>
/// Stands apart from EngineTest because it needs two hosts one after the other on the same folder.
/// </summary>
public sealed class ShutdownTests
{
    [Fact]
    public void Disposing_the_engine_destroys_objects_and_keeps_what_they_saved()
    {
        Log.ConsoleEnabled = false;
        string folder = Path.Combine(Path.GetTempPath(), "quorvi-shutdown-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The host has to be disposed before the next one opens the folder, since disposing is
            // what runs OnDestroy and writes the value out.
            using (var host = new HeadlessHost(folder))
            {
                new GameObject("saver").AddComponent<SaveOnDestroy>();
                host.Step();
            }
            // Scoped to the try block, so this host is closed before the finally block deletes its
            // folder.
            using var again = new HeadlessHost(folder);
            Assert.Equal(1, LocalPreferences.GetInt("destroyed"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class SaveOnDestroy : Component
    {
        /// <summary>
        /// There is no Save call here. The value survives because the engine saves the preferences
        /// after the destroy hooks have run.
        /// </summary>
        protected override void OnDestroy() => LocalPreferences.SetInt("destroyed", 1);
    }
}
