using Quorvi.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvi.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Each clip is uploaded once; overlapping one-shots of
/// the same clip play on aliases that share its samples, each with its own volume and pitch.
/// Without a device every play is silently skipped.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    /// <summary>Voices per clip; a further overlapping play restarts the oldest voice.</summary>
    internal const int MAX_VOICES = 8;

    private sealed class ClipVoices
    {
        public Sound Source;
        public readonly List<Sound> Aliases = [];
        public int Next;
    }

    private readonly Dictionary<long, ClipVoices> clips = [];

    public bool Available { get; }

    public RaylibAudio(bool enabled)
    {
        if (!enabled || !MayHaveDevice()) return;
        InitAudioDevice();
        Available = IsAudioDeviceReady();
    }

    /// <summary>
    /// On Linux, false when there is plainly no sound server and no sound card, so the audio
    /// library is not even asked (it fills the console with errors while it searches).
    /// </summary>
    internal static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }
        if (File.Exists("/etc/asound.conf") || File.Exists(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".asoundrc")))
        {
            return true;
        }
        return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
    }

    public void PlayOneShot(AudioClipData clip, float volume, float pitch)
    {
        if (!Available || clip.Samples.Length == 0 || clip.Channels <= 0 || clip.SampleRate <= 0) return;
        if (!clips.TryGetValue(clip.Id, out var voices))
        {
            voices = new ClipVoices { Source = Load(clip) };
            clips[clip.Id] = voices;
        }
        var sound = PickVoice(voices);
        SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(sound, Math.Clamp(pitch, 0.05f, 4f));
        PlaySound(sound);
    }

    private static Sound PickVoice(ClipVoices voices)
    {
        if (!IsSoundPlaying(voices.Source)) return voices.Source;
        foreach (var alias in voices.Aliases)
        {
            if (!IsSoundPlaying(alias)) return alias;
        }
        if (voices.Aliases.Count < MAX_VOICES - 1)
        {
            var alias = LoadSoundAlias(voices.Source);
            voices.Aliases.Add(alias);
            return alias;
        }
        var oldest = voices.Aliases[voices.Next];
        voices.Next = (voices.Next + 1) % voices.Aliases.Count;
        StopSound(oldest);
        return oldest;
    }

    private static Sound Load(AudioClipData clip)
    {
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels), // frames, as Raylib counts them
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            return LoadSoundFromWave(wave); // copies the samples
        }
    }

    public void Dispose()
    {
        foreach (var voices in clips.Values)
        {
            foreach (var alias in voices.Aliases) UnloadSoundAlias(alias);
            UnloadSound(voices.Source);
        }
        clips.Clear();
        if (Available) CloseAudioDevice();
    }
}
