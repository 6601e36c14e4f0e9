using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.Benchmarks.Engine;

/// <summary>
/// The engine's CPU cost of one frame of a UI screen on the headless host: update, routine
/// resumption and building the RenderFrame (no drawing). The scene: a screen canvas with
/// 2,000 UI objects (40 panels of 7 rows of 6 items: images, fill bars and texts; 280 fill
/// bars change and about 110 pictures turn every frame) and 100 running routines. Peer: a
/// plain tree of the same 2,000 nodes walked with one virtual call, one matrix product and one list add each, the
/// floor any retained UI walk has to pay. <see cref="Moving"/> false keeps every element
/// still (a resting screen): then a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks : IDisposable
{
    private HeadlessHost host = null!;
    private PlainNode plainRoot = null!;
    private readonly List<object> plainOps = new(4096);

    [Params(true, false)]
    public bool Moving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost { Width = 540, Height = 960 };
        var canvasObject = new GameObject("Canvas", new RectTransform());
        canvasObject.AddComponent<Canvas>();
        var sprite = Sprite.Create(new Texture2D(16, 16));
        int objects = 1;
        plainRoot = new PlainNode();
        for (int p = 0; p < 40; p++)
        {
            var panel = Element($"panel{p}", canvasObject.Transform, new Vector2(-400 + p % 8 * 110, 800 - p / 8 * 380), new Vector2(100, 360));
            panel.GameObject.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 1f);
            var plainPanel = plainRoot.Add();
            objects++;
            for (int r = 0; r < 7; r++)
            {
                var row = Element($"row{p}.{r}", panel, new Vector2(0, 150 - r * 50), new Vector2(100, 48));
                var plainRow = plainPanel.Add();
                objects++;
                for (int i = 0; i < 6; i++)
                {
                    // A label on the left half of the row, five small pictures on the right.
                    var item = i == 0
                        ? Element($"label{p}.{r}", row, new Vector2(-25, 0), new Vector2(50, 40))
                        : Element($"item{p}.{r}.{i}", row, new Vector2(-5 + i * 9, 0), new Vector2(8, 40));
                    plainRow.Add();
                    objects++;
                    switch (i)
                    {
                        case 0:
                            var text = item.GameObject.AddComponent<Text>();
                            text.Content = $"Kart {p * 7 + r}";
                            text.FontSize = 10;
                            break;
                        case 1:
                            var bar = item.GameObject.AddComponent<Image>();
                            bar.Type = ImageType.Filled;
                            bar.FillAmount = 0.5f;
                            if (Moving) item.GameObject.AddComponent<FillAnimator>();
                            break;
                        default:
                            item.GameObject.AddComponent<Image>().Sprite = sprite;
                            if (Moving && (p + r + i) % 10 == 0) item.GameObject.AddComponent<Spinner>();
                            break;
                    }
                }
            }
        }
        if (objects < 2000) throw new InvalidOperationException($"only {objects} objects");
        var owner = new GameObject("routines").AddComponent<RoutineOwner>();
        for (int i = 0; i < 100; i++)
        {
            owner.StartRoutine(i % 2 == 0 ? EveryFrame() : Timed());
        }
        host.StepFrames(3);
        if (host.LastFrame!.Overlay.Count < 1700) throw new InvalidOperationException("the scene does not draw");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    private static RectTransform Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateUI(name, parent).Transform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Timed()
    {
        var wait = new WaitForSeconds(0.05f);
        while (true)
        {
            yield return wait;
        }
    }

    [Benchmark]
    public int EngineFrame()
    {
        host.Step(1f / 60f);
        return host.LastFrame!.Overlay.Count;
    }

    [Benchmark(Baseline = true)]
    public int PlainTreeWalk()
    {
        plainOps.Clear();
        plainRoot.Walk(Matrix4x4.Identity, plainOps);
        return plainOps.Count;
    }

    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f);
    }

    private sealed class FillAnimator : Component
    {
        private Image? image;

        protected override void Awake() => image = GameObject.GetComponent<Image>();

        protected override void Update() => image!.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.TimeSinceStart);
    }

    private sealed class RoutineOwner : Component;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1852:Seal internal types", Justification = "The peer is defined as one virtual call per node; sealing it would let the JIT drop the call.")]
    private class PlainNode
    {
        private readonly List<PlainNode> children = [];
        private readonly object op = new();
        private Matrix4x4 local = Matrix4x4.CreateTranslation(1, 2, 0);

        public PlainNode Add()
        {
            var child = new PlainNode();
            children.Add(child);
            return child;
        }

        public virtual void Walk(in Matrix4x4 parent, List<object> ops)
        {
            var m = local * parent;
            if (m.M11 != 0) ops.Add(op);
            for (int i = 0; i < children.Count; i++)
            {
                children[i].Walk(m, ops);
            }
        }
    }
}
