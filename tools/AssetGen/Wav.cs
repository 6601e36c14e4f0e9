/*
 * Writes the header fields in fixed order and then the samples, relying on BinaryWriter being
 * little-endian as RIFF requires.
 */
namespace Quorvi.AssetGen;

/// <summary>Writes 16-bit mono PCM WAV files (canonical 44-byte header, nothing else).</summary>
internal static class Wav
{
    public const int SampleRate = 44100;

    public static void Write(string file, float[] samples)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var stream = File.Create(file);
        using var w = new BinaryWriter(stream);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // RIFF size excludes its own first 8 bytes: 44 - 8 = 36, plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // Clamping prevents wrap-around in the cast; 1 becomes 32767 and -1 becomes -32767.
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        }
    }
}
