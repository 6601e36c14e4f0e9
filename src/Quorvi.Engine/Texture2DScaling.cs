using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvi.Engine;

public sealed partial class Texture2D
{
    /// <summary>
    /// A new texture of the given size and this one's format whose pixel (x, y) is exactly
    /// <see cref="GetPixelBilinear"/>(x / width, y / height) stored by <see cref="SetPixel"/>:
    /// the same float operations in the same order, done a row at a time and on several cores.
    /// </summary>
    public Texture2D ResizedBilinear(int targetWidth, int targetHeight)
    {
        // Every byte, alpha included, is written below.
        var result = new Texture2D(targetWidth, targetHeight, Format, GC.AllocateUninitializedArray<byte>(checked(targetWidth * targetHeight * 4)));
        // Per target column: the two source columns and the weight, as GetPixelBilinear computes them.
        var left = new int[targetWidth];
        var right = new int[targetWidth];
        var weightX = new float[targetWidth];
        for (int x = 0; x < targetWidth; x++)
        {
            float fx = (float)x / targetWidth * Width - 0.5f;
            int x0 = (int)MathF.Floor(fx);
            weightX[x] = fx - x0;
            left[x] = Math.Clamp(x0, 0, Width - 1) * 4;
            right[x] = Math.Clamp(x0 + 1, 0, Width - 1) * 4;
        }

        int bands = Math.Clamp(targetHeight / 32, 1, Environment.ProcessorCount);
        Parallel.For(0, bands, band =>
        {
            int yStart = (int)((long)targetHeight * band / bands);
            int yEnd = (int)((long)targetHeight * (band + 1) / bands);
            var lower = new float[targetWidth * 4];
            var upper = new float[targetWidth * 4];
            int lowerRow = -1, upperRow = -1;
            for (int y = yStart; y < yEnd; y++)
            {
                float fy = (float)y / targetHeight * Height - 0.5f;
                int y0 = (int)MathF.Floor(fy);
                float ty = fy - y0;
                int r0 = Math.Clamp(y0, 0, Height - 1), r1 = Math.Clamp(y0 + 1, 0, Height - 1);
                // Consecutive target rows mostly share source rows: keep what was blended.
                if (r0 == upperRow)
                {
                    (lower, upper) = (upper, lower);
                    (lowerRow, upperRow) = (upperRow, lowerRow);
                }
                if (r0 != lowerRow)
                {
                    BlendRow(r0, lower, left, right, weightX);
                    lowerRow = r0;
                }
                if (r1 != upperRow)
                {
                    BlendRow(r1, upper, left, right, weightX);
                    upperRow = r1;
                }
                result.StoreBlend(y, lower, upper, ty);
            }
        });
        result.Apply();
        return result;
    }

    // b / 255f for every byte, as Color.FromBytes computes it.
    private static readonly float[] ByteToUnit = [.. Enumerable.Range(0, 256).Select(b => b / 255f)];

    // Row r (y from the bottom) blended horizontally at every target column, channel by channel.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BlendRow(int r, float[] output, int[] left, int[] right, float[] weightX)
    {
        var row = rgba.AsSpan((Height - 1 - r) * Width * 4, Width * 4);
        var unit = ByteToUnit;
        // RGB pixels have alpha 1 on both sides, which blends to exactly 1.
        bool opaque = Format == TextureFormat.Rgb24;
        for (int x = 0, o = 0; x < weightX.Length; x++, o += 4)
        {
            float t = weightX[x];
            int a = left[x], b = right[x];
            float a0 = unit[row[a]], a1 = unit[row[a + 1]], a2 = unit[row[a + 2]];
            output[o] = a0 + (unit[row[b]] - a0) * t;
            output[o + 1] = a1 + (unit[row[b + 1]] - a1) * t;
            output[o + 2] = a2 + (unit[row[b + 2]] - a2) * t;
            if (opaque)
            {
                output[o + 3] = 1f;
            }
            else
            {
                float a3 = unit[row[a + 3]];
                output[o + 3] = a3 + (unit[row[b + 3]] - a3) * t;
            }
        }
    }

    // Pixel row y = lower + (upper − lower) × t, rounded as SetPixel rounds. An RGB source has alpha 1
    // everywhere, which blends to exactly 1 and stores 255.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StoreBlend(int y, float[] lower, float[] upper, float t)
    {
        var target = rgba.AsSpan((Height - 1 - y) * Width * 4, Width * 4);
        int lanes = Vector<float>.Count;
        var weight = new Vector<float>(t);
        int i = 0;
        for (; i + 4 * lanes <= target.Length; i += 4 * lanes)
        {
            var q0 = Quantize(lower, upper, i, weight);
            var q1 = Quantize(lower, upper, i + lanes, weight);
            var q2 = Quantize(lower, upper, i + 2 * lanes, weight);
            var q3 = Quantize(lower, upper, i + 3 * lanes, weight);
            Vector.Narrow(Vector.Narrow(q0, q1), Vector.Narrow(q2, q3)).CopyTo(target[i..]);
        }
        for (; i < target.Length; i++)
        {
            target[i] = ToByte(lower[i] + (upper[i] - lower[i]) * t);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector<uint> Quantize(float[] lower, float[] upper, int at, Vector<float> t)
    {
        var a = new Vector<float>(lower, at);
        var b = new Vector<float>(upper, at);
        var v = Vector.ConvertToInt32(Vector.Round((a + (b - a) * t) * new Vector<float>(255f)));
        return Vector.AsVectorUInt32(Vector.Min(Vector.Max(v, Vector<int>.Zero), new Vector<int>(255)));
    }

    /// <summary>
    /// Stamps <paramref name="source"/> scaled nearest-neighbour into the <paramref name="side"/>²
    /// square at (<paramref name="offsetX"/>, <paramref name="offsetY"/>), y from the bottom: target
    /// (offsetX + x, offsetY + y) takes source index ⌊x / side × W⌋ + W × ⌊y / side × H⌋ of
    /// <see cref="GetPixels"/>, in single-precision floats, where that pixel's alpha is above
    /// <paramref name="minAlpha"/>. Indexes beyond the source and targets whose linear index
    /// x + Width × y is beyond this texture are skipped. No blending; call <see cref="Apply"/> after.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void StampNearest(Texture2D source, int offsetX, int offsetY, int side, float minAlpha)
    {
        int w = source.Width, h = source.Height;
        int sourceLength = w * h;
        int targetLength = Width * Height;
        var column = new int[side];
        for (int x = 0; x < side; x++)
            column[x] = (int)MathF.Floor((float)x / side * w);
        var opaqueEnough = new bool[256];
        for (int a = 0; a < 256; a++)
            opaqueEnough[a] = a / 255f > minAlpha;
        var from = source.rgba;
        // Rows are independent: large stamps are split over the cores.
        int bands = side >= 128 ? Math.Clamp(side / 64, 1, Environment.ProcessorCount) : 1;
        Parallel.For(0, bands, band =>
        {
            int yEnd = (int)((long)side * (band + 1) / bands);
            for (int y = (int)((long)side * band / bands); y < yEnd; y++)
            {
                int sy = (int)MathF.Floor((float)y / side * h);
                int sourceRow = w * sy;
                int ty = offsetY + y;
                for (int x = 0; x < side; x++)
                {
                    int s = column[x] + sourceRow;
                    if ((uint)s >= (uint)sourceLength)
                        continue;
                    int tx = offsetX + x;
                    if ((uint)(tx + Width * ty) >= (uint)targetLength || (uint)tx >= (uint)Width || (uint)ty >= (uint)Height)
                        continue;
                    // Index s counts rows from the bottom; the buffer keeps the top row first. A column
                    // that rounds up to w is the first pixel of the next row.
                    int so = column[x] < w ? ((h - 1 - sy) * w + column[x]) * 4 : ((h - 1 - s / w) * w + s % w) * 4;
                    if (!opaqueEnough[from[so + 3]])
                        continue;
                    int o = Offset(tx, ty);
                    rgba[o] = from[so];
                    rgba[o + 1] = from[so + 1];
                    rgba[o + 2] = from[so + 2];
                    rgba[o + 3] = Format == TextureFormat.Rgb24 ? (byte)255 : from[so + 3];
                }
            }
        });
    }
}
