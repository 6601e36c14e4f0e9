using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Quorvi.Admin;

/// <summary>QR codes as PNG files: one per payload, and one printable sheet holding them all in a grid.</summary>
public static class QrImages
{
    /// <summary>Side of one code in the files, in pixels, quiet zone included.</summary>
    public const int Size = 300;

    private const int SheetColumns = 4;
    private const int SheetGap = 40;

    /// <summary>The QR code of <paramref name="payload"/> as greyscale pixels of <see cref="Size"/>².</summary>
    public static byte[] Render(string payload)
    {
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.MARGIN] = 4,
            [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M,
            [EncodeHintType.CHARACTER_SET] = "UTF-8",
        };
        BitMatrix matrix = new QRCodeWriter().encode(payload, BarcodeFormat.QR_CODE, Size, Size, hints);
        var pixels = new byte[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                pixels[y * Size + x] = matrix[x, y] ? (byte)0 : (byte)255;
            }
        }

        return pixels;
    }

    /// <summary>Writes "name.png" per entry and "sheet.png" with all of them; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string folder, IReadOnlyList<(string FileName, string Payload)> entries)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        var rendered = new List<byte[]>();
        foreach ((string fileName, string payload) in entries)
        {
            byte[] pixels = Render(payload);
            rendered.Add(pixels);
            string path = Path.Combine(folder, SafeName(fileName) + ".png");
            PngWriter.WriteGray(path, Size, Size, pixels);
            files.Add(path);
        }

        if (rendered.Count > 0)
        {
            int columns = Math.Min(SheetColumns, rendered.Count);
            int rows = (rendered.Count + columns - 1) / columns;
            int width = columns * Size + (columns + 1) * SheetGap;
            int height = rows * Size + (rows + 1) * SheetGap;
            var sheet = new byte[width * height];
            Array.Fill(sheet, (byte)255);
            for (int i = 0; i < rendered.Count; i++)
            {
                int left = SheetGap + i % columns * (Size + SheetGap);
                int top = SheetGap + i / columns * (Size + SheetGap);
                for (int y = 0; y < Size; y++)
                {
                    Array.Copy(rendered[i], y * Size, sheet, (top + y) * width + left, Size);
                }
            }

            string sheetPath = Path.Combine(folder, "sheet.png");
            PngWriter.WriteGray(sheetPath, width, height, sheet);
            files.Add(sheetPath);
        }

        return files;
    }

    private static string SafeName(string name) =>
        new(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
}
