using ZXing;
using ZXing.Common;

namespace Quorvi.App.Platform.Qr;

/// <summary>
/// Black where a pixel is darker, by more than <c>offset</c>, than the mean of the square of
/// <c>2 × radius + 1</c> pixels around it. A narrow window follows a faint print against a brighter
/// or darker surround that an 8 × 8 block threshold's wide neighbourhood would let swamp it; the
/// offset keeps the grain of flat areas white.
/// </summary>
internal sealed class MeanBinarizer : Binarizer
{
    private readonly BinarizerBuffers buffers;
    private readonly int radius;
    private readonly int offset;
    private BitMatrix? matrix;

    public MeanBinarizer(LuminanceSource source, BinarizerBuffers buffers, int radius, int offset) : base(source)
    {
        this.buffers = buffers;
        this.radius = radius;
        this.offset = offset;
    }

    public override BitMatrix BlackMatrix => matrix ??= Binarize();

    public override BitArray getBlackRow(int y, BitArray row) => BlackMatrix.getRow(y, row);

    public override Binarizer createBinarizer(LuminanceSource source) => new MeanBinarizer(source, buffers, radius, offset);

    private BitMatrix Binarize()
    {
        var source = LuminanceSource;
        int width = source.Width, height = source.Height;
        byte[] luminance = source.Matrix;
        // Integral image with a zero row and column in front.
        int stride = width + 1;
        int[] sums = buffers.Integral(stride * (height + 1));
        Array.Clear(sums, 0, stride);
        for (int y = 0; y < height; y++)
        {
            int row = 0, at = (y + 1) * stride;
            sums[at] = 0;
            for (int x = 0; x < width; x++)
            {
                row += luminance[y * width + x];
                sums[at + x + 1] = sums[at - stride + x + 1] + row;
            }
        }
        int rowSize = (width + 31) >> 5;
        int[] bits = buffers.Bits(rowSize * height);
        Array.Clear(bits, 0, rowSize * height);
        for (int y = 0; y < height; y++)
        {
            int top = Math.Max(0, y - radius), bottom = Math.Min(height, y + radius + 1);
            for (int x = 0; x < width; x++)
            {
                int left = Math.Max(0, x - radius), right = Math.Min(width, x + radius + 1);
                int area = (bottom - top) * (right - left);
                int sum = sums[bottom * stride + right] - sums[top * stride + right] - sums[bottom * stride + left] + sums[top * stride + left];
                if ((luminance[y * width + x] + offset) * area < sum) bits[y * rowSize + (x >> 5)] |= 1 << (x & 31);
            }
        }
        var result = buffers.Matrix(width, height);
        var line = buffers.Row(width);
        for (int y = 0; y < height; y++)
        {
            Array.Copy(bits, y * rowSize, line.Array, 0, rowSize);
            result.setRow(y, line);
        }
        return result;
    }
}
