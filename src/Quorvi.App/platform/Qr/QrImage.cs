using Quorvi.Codes;

namespace Quorvi.App.Platform.Qr;

/// <summary>QR code pictures as RGBA images, for tests and tools.</summary>
public static class QrImage
{
    /// <summary>
    /// The code for <paramref name="text"/>, black on white, each module <paramref name="moduleSize"/> pixels
    /// square and <paramref name="quietZone"/> white modules around it (see <see cref="QrCode.Encode"/>).
    /// </summary>
    public static RgbaImage Create(string text, int moduleSize = 8, int quietZone = 4, int minimumVersion = 1)
    {
        QrCode code = QrCode.Encode(text, minimumVersion);
        byte[] gray = code.ToGray(moduleSize, quietZone);
        int size = code.PictureSize(moduleSize, quietZone);
        var pixels = new byte[checked(gray.Length * 4)];
        for (int i = 0; i < gray.Length; i++)
        {
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = gray[i];
            pixels[i * 4 + 3] = 255;
        }
        return new RgbaImage(size, size, pixels);
    }

    /// <summary>The same picture as <see cref="Create"/>, as PNG file bytes.</summary>
    public static byte[] CreatePng(string text, int moduleSize = 8, int quietZone = 4) =>
        Create(text, moduleSize, quietZone).ToPng();
}
