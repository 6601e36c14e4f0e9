using BenchmarkDotNet.Attributes;
using Quorvi.App.Sharing;
using Quorvi.Engine;

namespace Quorvi.Benchmarks.Sharing;

/// <summary>
/// The share image's resize from the captured frame (780 × 780 screen pixels at the reference
/// size) to 1024 × 1024, which runs inside one frame: the app's form (row by row,
/// each pixel set as sampled) against the peer that walks column by column.
/// </summary>
[MemoryDiagnoser]
public class ShareImageBenchmarks
{
    private Texture2D source = null!;

    [Params(1024)]
    public int Resolution { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        source = new Texture2D(780, 780, TextureFormat.Rgb24);
        var random = new Random(7);
        var pixels = new Color[780 * 780];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1);
        }
        source.SetPixels(pixels);
    }

    [Benchmark(Baseline = true)]
    public Texture2D ColumnByColumn()
    {
        var result = new Texture2D(Resolution, Resolution, source.Format);
        for (int x = 0; x < Resolution; x++)
        {
            for (int y = 0; y < Resolution; y++)
            {
                result.SetPixel(x, y, source.GetPixelBilinear((float)x / Resolution, (float)y / Resolution));
            }
        }
        result.Apply();
        return result;
    }

    [Benchmark]
    public Texture2D ResizeTexture() => SocialSharingController.ResizeTexture(source, Resolution, Resolution);
}
