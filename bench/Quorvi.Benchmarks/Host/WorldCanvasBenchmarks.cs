using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.Raylib;

namespace Quorvi.Benchmarks.Host;

/// <summary>
/// One window frame shaped like the open album (three 600 × 800 page canvases in the 3D pass),
/// drawn and read back so the GPU work is counted: with the page ops unchanged from the frame
/// before (the host keeps the canvases' textures), against new op records every frame (each
/// canvas drawn again, as before the host kept them). Needs a display: run under xvfb-run.
/// </summary>
public class WorldCanvasBenchmarks : IDisposable
{
    private sealed class Pixels(int width, int height, byte shade) : ITextureSource
    {
        private readonly byte[] data = Enumerable.Repeat(shade, width * height * 4).ToArray();
        public long Id { get; } = Interlocked.Increment(ref nextId);
        public int Version => 1;
        public int Width => width;
        public int Height => height;
        public ReadOnlySpan<byte> Rgba32 => data;
        public bool Smooth => true;
    }

    private static long nextId = 5_000_000;
    private RaylibHost host = null!;
    private readonly List<DrawOp2D>[][] pages = new List<DrawOp2D>[2][];
    private long frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new RaylibHost(new RaylibHostOptions { Width = 540, Height = 960, EnableAudio = false, Title = "canvas benchmark" });
        var background = new Pixels(600, 800, 230);
        var character = new Pixels(512, 512, 40);
        // Two sets of equal-looking but distinct records, so the changing peer never matches the frame before.
        for (var set = 0; set < 2; set++)
        {
            pages[set] = new List<DrawOp2D>[3];
            for (var p = 0; p < 3; p++)
            {
                pages[set][p] =
                [
                    Quad(background, 0, 0, 600, 800),
                    Quad(character, 44, 100, 512, 512),
                    new TextOp($"{p + 1}. Sayfa", new Vector2(200, 700), 28, Color.Black),
                ];
            }
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public byte[] OpsChangedEveryFrame() => DrawFrame(pages[frame++ & 1]);

    [Benchmark]
    public byte[] OpsUnchanged() => DrawFrame(pages[0]);

    private byte[] DrawFrame(List<DrawOp2D>[] pageOps)
    {
        host.BeginFrame();
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(0, 0, -5), Vector3.Zero, Vector3.UnitY);
        var aspect = host.Width / (float)host.Height;
        var f = 1f / MathF.Tan(30 * MathF.PI / 180f);
        var projection = new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, 100.1f / 99.9f, 1, 0, 0, -2 * 100 * 0.1f / 99.9f, 0);
        var renderFrame = new RenderFrame
        {
            TargetWidth = host.Width,
            TargetHeight = host.Height,
            ClearColor = Color.Black,
            Camera = new CameraDraw(view, projection, Color.FromBytes(30, 22, 60)),
        };
        for (var p = 0; p < pageOps.Length; p++)
        {
            var world = Matrix4x4.CreateScale(0.004f, -0.004f, 1) * Matrix4x4.CreateTranslation(-2.4f + p * 1.2f, 1.6f, p * 0.01f);
            renderFrame.WorldCanvases.Add(new WorldCanvasDraw(p + 1, 600, 800, world, pageOps[p]));
        }
        host.Render(renderFrame);
        // Reading a pixel back waits for the GPU, so its work is part of the time.
        return host.ReadPixels(270, 480, 1, 1);
    }

    private static QuadOp Quad(ITextureSource texture, float x, float y, float w, float h) =>
        new(texture, new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h), RectF.Unit, Color.White);
}
