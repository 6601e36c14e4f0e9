using System.Buffers.Binary;
using Quorvi.Engine.Hosting;

namespace Quorvi.Engine;

/// <summary>A decoded sound.</summary>
public sealed class AudioClip
{
    public AudioClip(AudioClipData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public AudioClipData Data { get; }

    public string Name => Data.Name;

    /// <summary>Seconds.</summary>
    public float Length => Data.LengthSeconds;

    /// <summary>Decodes a RIFF/WAVE file with 16-bit PCM samples; throws <see cref="InvalidDataException"/> otherwise.</summary>
    public static AudioClip FromWav(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a WAVE file.");
        }
        int channels = 0, sampleRate = 0, bits = 0;
        bool pcm = false, haveFormat = false;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            int available = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new InvalidDataException($"'{name}' has a truncated format chunk.");
                }
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
                pcm = format == 1;
                if (format == 0xFFFE && available >= 26)
                {
                    // Extensible: the sub-format's first two bytes name the codec.
                    pcm = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 24, 2)) == 1;
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"'{name}' has its data before its format.");
                }
                if (!pcm || bits != 16 || channels <= 0 || sampleRate <= 0)
                {
                    throw new InvalidDataException($"'{name}' is not 16-bit PCM (format {(pcm ? "PCM" : "compressed")}, {bits} bits, {channels} channels).");
                }
                int count = available / 2 / channels * channels;
                var samples = new short[count];
                for (int i = 0; i < count; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(body + i * 2, 2));
                }
                return new AudioClip(new AudioClipData(name, sampleRate, channels, samples));
            }
            // Chunks are padded to an even size.
            long next = (long)body + size + (size & 1);
            if (next > bytes.Length)
            {
                break;
            }
            pos = (int)next;
        }
        throw new InvalidDataException($"'{name}' has no sample data.");
    }

    public override string ToString() => Name;
}

/// <summary>One play of a clip, recorded whether or not a device exists.</summary>
public readonly record struct AudioPlay(string ClipName, float Volume, float Pitch, AudioSource Source);

/// <summary>The engine's record of plays, oldest first, trimmed so a long run does not keep every source that ever played.</summary>
internal sealed class AudioPlayLog
{
    private readonly List<AudioPlay> plays = [];

    public IReadOnlyList<AudioPlay> Plays => plays;

    public void Add(AudioPlay play)
    {
        // Trimming only past twice the limit keeps each add cheap; at least the limit stays.
        if (plays.Count >= 2 * AudioSource.PlayLogLimit)
        {
            plays.RemoveRange(0, plays.Count - AudioSource.PlayLogLimit);
        }
        plays.Add(play);
    }
}

/// <summary>Plays clips through the host's audio output.</summary>
public sealed class AudioSource : Component
{
    private double playingUntil = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed; 1 is normal, 2 an octave up.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Plays of the current engine, oldest first, for tests and diagnostics: at least the last <see cref="PlayLogLimit"/>.</summary>
    public static IReadOnlyList<AudioPlay> PlayLog => GameEngine.Current.AudioPlays.Plays;

    /// <summary>Plays the log keeps at least; older ones are let go so a long run does not keep every source that ever played.</summary>
    public const int PlayLogLimit = 1024;

    /// <summary>True while the last <see cref="Play"/> or one-shot is still sounding (by real time).</summary>
    public bool IsPlaying => GameEngine.Current.Clock.Realtime < playingUntil;

    /// <summary>Starts the clip over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Error($"PlayOneShot on '{Name}' was given no clip.");
            return;
        }
        Emit(clip, Math.Clamp(Volume * volumeScale, 0f, 1f));
    }

    /// <summary>Plays <see cref="Clip"/>.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        Emit(Clip, Math.Clamp(Volume, 0f, 1f));
    }

    private void Emit(AudioClip clip, float volume)
    {
        var engine = GameEngine.Current;
        float pitch = Pitch > 0 ? Pitch : 1f;
        engine.AudioPlays.Add(new AudioPlay(clip.Name, volume, pitch, this));
        double end = engine.Clock.Realtime + clip.Length / pitch;
        playingUntil = Math.Max(playingUntil, end);
        try
        {
            engine.Services.Audio.PlayOneShot(clip.Data, volume, pitch);
        }
        catch (Exception e)
        {
            // A failing device must not stop the app.
            Log.Error($"Audio output failed for '{clip.Name}': {e.Message}");
        }
    }
}
