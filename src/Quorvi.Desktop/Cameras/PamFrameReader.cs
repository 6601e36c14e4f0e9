using System.Globalization;
using System.Text;

namespace Quorvi.Desktop.Cameras;

/// <summary>
/// Reads the frames ffmpeg writes as a stream of PAM pictures (-c:v pam -f image2pipe):
/// a short text header giving the size, then the raw RGBA bytes. Because every frame says
/// its own size, no separate probe of the stream is needed and a size change mid-stream is harmless.
/// </summary>
internal sealed class PamFrameReader(Stream stream)
{
    private static int MaxSide => Quorvi.App.Scanning.QRScannerController.MAX_PICTURE_SIDE;

    private readonly StringBuilder line = new();

    /// <summary>
    /// Reads the next header. False at the end of the stream before a header starts.
    /// Throws <see cref="InvalidDataException"/> for a picture that is not 8-bit RGBA.
    /// </summary>
    public bool TryReadHeader(out int width, out int height)
    {
        width = height = 0;
        int depth = 0, maxValue = 0;
        string? first = ReadLine();
        if (first == null) return false;
        if (first != "P7") throw new InvalidDataException($"Expected a PAM picture, got '{Shorten(first)}'.");
        while (true)
        {
            string text = ReadLine() ?? throw new EndOfStreamException("The stream ended inside a picture header.");
            if (text == "ENDHDR") break;
            int space = text.IndexOf(' ');
            if (space < 0) continue;
            string key = text[..space], value = text[(space + 1)..].Trim();
            switch (key)
            {
                case "WIDTH": width = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "HEIGHT": height = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "DEPTH": depth = int.Parse(value, CultureInfo.InvariantCulture); break;
                case "MAXVAL": maxValue = int.Parse(value, CultureInfo.InvariantCulture); break;
            }
        }
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"Picture size {width}×{height} is out of range.");
        if (width > MaxSide || height > MaxSide)
            throw new InvalidDataException($"Picture size {width}×{height} is larger than {MaxSide} pixels a side.");
        if (depth != 4 || maxValue != 255)
            throw new InvalidDataException($"Expected 8-bit RGBA pictures, got depth {depth} and maximum {maxValue}.");
        return true;
    }

    /// <summary>Reads the pixels that follow a header into <paramref name="pixels"/> (exactly its length).</summary>
    public void ReadPixels(Span<byte> pixels) => stream.ReadExactly(pixels);

    private string? ReadLine()
    {
        line.Clear();
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0) return line.Length == 0 ? null : throw new EndOfStreamException("The stream ended inside a picture header.");
            if (b == '\n') return line.ToString();
            if (line.Length > 256) throw new InvalidDataException("Picture header line is too long.");
            line.Append((char)b);
        }
    }

    private static string Shorten(string s) => s.Length > 40 ? s[..40] : s;
}
