using System.Text;
using ZXing;
using ZXing.QrCode.Internal;

namespace Quorvi.App.Platform.Qr;

/// <summary>Makes QR code pictures: black modules on white with a quiet zone, for tests and tools.</summary>
public static class QrImage
{
    /// <summary>
    /// The code for <paramref name="text"/> with each module <paramref name="moduleSize"/> pixels
    /// square and <paramref name="quietZone"/> white modules around it. Text beyond ASCII is
    /// stored as UTF-8 and marked so (ECI), so readers need not guess its encoding.
    /// </summary>
    public static RgbaImage Create(string text, int moduleSize = 8, int quietZone = 4)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(moduleSize);
        ArgumentOutOfRangeException.ThrowIfNegative(quietZone);

        var hints = new Dictionary<EncodeHintType, object>();
        if (!Ascii.IsValid(text))
            hints[EncodeHintType.CHARACTER_SET] = "UTF-8";
        var matrix = ZXing.QrCode.Internal.Encoder.encode(text, ErrorCorrectionLevel.M, hints).Matrix;

        int modules = matrix.Width + 2 * quietZone;
        int size = checked(modules * moduleSize);
        var image = RgbaImage.Filled(size, size, 255, 255, 255);
        var pixels = image.Pixels;
        for (int my = 0; my < matrix.Height; my++)
        {
            for (int mx = 0; mx < matrix.Width; mx++)
            {
                if (matrix[mx, my] != 1) continue;
                int px = (mx + quietZone) * moduleSize, py = (my + quietZone) * moduleSize;
                for (int y = py; y < py + moduleSize; y++)
                {
                    int row = (y * size + px) * 4;
                    for (int i = 0; i < moduleSize * 4; i += 4)
                    {
                        pixels[row + i] = 0;
                        pixels[row + i + 1] = 0;
                        pixels[row + i + 2] = 0;
                    }
                }
            }
        }
        return image;
    }

    /// <summary>The same picture as <see cref="Create"/>, as PNG file bytes.</summary>
    public static byte[] CreatePng(string text, int moduleSize = 8, int quietZone = 4) =>
        Create(text, moduleSize, quietZone).ToPng();
}
