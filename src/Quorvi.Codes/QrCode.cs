using System.Text;
using ZXing;
using ZXing.QrCode.Internal;

namespace Quorvi.Codes;

/// <summary>The modules of one QR code (error correction M), and its picture: black modules on white with a quiet zone.</summary>
public sealed class QrCode
{
    private readonly ByteMatrix matrix;

    private QrCode(ByteMatrix matrix) => this.matrix = matrix;

    /// <summary>Modules along one side, quiet zone not included.</summary>
    public int Modules => matrix.Width;

    /// <summary>Whether the module at (x, y) is dark.</summary>
    public bool this[int x, int y] => matrix[x, y] == 1;

    /// <summary>
    /// The code for <paramref name="text"/> in the smallest version that holds it, but no smaller than
    /// <paramref name="minimumVersion"/> (from 2 on a code has an alignment pattern, which lets a reader
    /// undo a steep view angle). Text beyond ASCII is stored as UTF-8 and marked so (ECI), so readers
    /// need not guess its encoding.
    /// </summary>
    public static QrCode Encode(string text, int minimumVersion = 1)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(minimumVersion, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minimumVersion, 40);
        var hints = new Dictionary<EncodeHintType, object>();
        if (!Ascii.IsValid(text))
            hints[EncodeHintType.CHARACTER_SET] = "UTF-8";
        var code = ZXing.QrCode.Internal.Encoder.encode(text, ErrorCorrectionLevel.M, hints);
        if (code.Version.VersionNumber < minimumVersion)
        {
            hints[EncodeHintType.QR_VERSION] = minimumVersion;
            code = ZXing.QrCode.Internal.Encoder.encode(text, ErrorCorrectionLevel.M, hints);
        }
        return new QrCode(code.Matrix);
    }

    /// <summary>The QR version: 1 for 21 × 21 modules, one more for every 4 modules a side.</summary>
    public int Version => (Modules - 17) / 4;

    /// <summary>Side in pixels of the picture <see cref="ToGray"/> makes.</summary>
    public int PictureSize(int moduleSize, int quietZone) => checked((Modules + 2 * quietZone) * moduleSize);

    /// <summary>
    /// The picture as greyscale pixels (0 black, 255 white), <see cref="PictureSize"/> square, each module
    /// <paramref name="moduleSize"/> pixels square and <paramref name="quietZone"/> white modules around the code.
    /// </summary>
    public byte[] ToGray(int moduleSize = 8, int quietZone = 4)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(moduleSize);
        ArgumentOutOfRangeException.ThrowIfNegative(quietZone);
        int size = PictureSize(moduleSize, quietZone);
        var pixels = new byte[checked(size * size)];
        Array.Fill(pixels, (byte)255);
        for (int my = 0; my < Modules; my++)
        {
            for (int mx = 0; mx < Modules; mx++)
            {
                if (!this[mx, my]) continue;
                int px = (mx + quietZone) * moduleSize, py = (my + quietZone) * moduleSize;
                for (int y = py; y < py + moduleSize; y++)
                    pixels.AsSpan(y * size + px, moduleSize).Clear();
            }
        }
        return pixels;
    }
}
