/*
 * Runs WAV decoding, one-shot playback and asset lookup against a temporary assets folder and a
 * headless host. The constructor builds the folder tree before it starts the host on it, and
 * Dispose shuts the host down before it deletes the tree. Tests write files there, with bytes from
 * Wav or from a texture's PNG encoder, and read them back through Resources. The decoding test
 * skips the disk and hands its bytes straight to AudioClip.FromWav.
 */
using System.Text;

namespace Quorvi.Engine.Tests;

public sealed class AudioResourcesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the GUID gives each test a folder of its own and
    /// parallel runs cannot collide.
    /// </summary>
    private readonly string assets = Path.Combine(Path.GetTempPath(), "quorvi-assets-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public AudioResourcesTests()
    {
        Log.ConsoleEnabled = false;
        Directory.CreateDirectory(Path.Combine(assets, "CharacterImages"));
        Directory.CreateDirectory(Path.Combine(assets, "Sounds"));
        host = new HeadlessHost(assetsFolder: assets);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(assets, recursive: true);
    }

    /// <summary>A WAVE file with an extra chunk before the samples, as editors write them.</summary>
    private static byte[] Wav(short[] samples, int channels = 1, int sampleRate = 8000, int bits = 16, int format = 1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Two bytes per sample whatever bits says, so passing bits: 8 or format: 3 changes header
        // fields and leaves the sample bytes as they are.
        int dataBytes = samples.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Counts what follows this field: the WAVE tag, the fmt chunk, the padded LIST chunk and
        // the data chunk. Four samples give 4 + 24 + 12 + 16 = 56, for a file of 64 bytes.
        w.Write(4 + (8 + 16) + (8 + 3 + 1) + (8 + dataBytes));
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        // The declared size leaves out the pad byte. A reader that skips just 3 bytes lands one
        // short of the data tag.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 }); // odd size plus its pad byte
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            w.Write(s);
        }
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Wav_decodes_pcm16_and_rejects_other_encodings()
    {
        var clip = AudioClip.FromWav(Wav([0, 1000, -1000, short.MaxValue], channels: 2, sampleRate: 4), "beep");
        Assert.Equal("beep", clip.Name);
        Assert.Equal(2, clip.Data.Channels);
        Assert.Equal([0, 1000, -1000, short.MaxValue], clip.Data.Samples);
        // Four samples in two channels are two frames, and at 4 frames per second that is 0.5 s.
        Assert.Equal(0.5f, clip.Length, 0.0001f);

        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(Wav([1, 2], bits: 8), "8bit"));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(Wav([1, 2], format: 3), "float"));
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(Encoding.ASCII.GetBytes("RIFF....AVI "), "avi"));
    }

    [Fact]
    public void One_shots_are_recorded_without_a_device_with_volume_and_pitch()
    {
        // 8000 mono samples at the default 8000 Hz make a clip of exactly one second.
        File.WriteAllBytes(Path.Combine(assets, "Sounds", "scan.wav"), Wav(new short[8000]));
        var clip = Resources.LoadAudioClip("Sounds/scan")!;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        source.Pitch = 1.5f;

        source.PlayOneShot(clip, 0.8f);
        source.PlayOneShot(clip);
        Assert.True(source.IsPlaying);

        Assert.Equal(2, AudioSource.PlayLog.Count);
        // Source volume times the one-shot scale: 0.5 * 0.8 = 0.4. Halving a float is exact, so
        // this needs no tolerance. The second call passes no scale and records 0.5.
        Assert.Equal(new AudioPlay("scan", 0.4f, 1.5f, source), AudioSource.PlayLog[0]);
        Assert.Equal(0.5f, AudioSource.PlayLog[1].Volume);
        Assert.Equal(2, host.PlayedClips.Count);
        Assert.Same(clip.Data, host.PlayedClips[0].Clip);
        Assert.False(host.Engine.Services.Audio.Available);

        // One second at pitch 1.5 lasts 2/3 s.
        host.StepSeconds(0.7f, 0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Resources_load_from_the_assets_folder_once_and_stay_inside_it()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.Red);
        File.WriteAllBytes(Path.Combine(assets, "CharacterImages", "7.png"), texture.EncodeToPNG());
        File.WriteAllText(Path.Combine(assets, "notes.txt"), "merhaba");
        // This file really exists next to the assets folder, so the null for "../outside" below
        // shows a refused path and not a missing file.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(assets)!, "outside.png"), texture.EncodeToPNG());

        var loaded = Resources.LoadTexture("CharacterImages/7");
        Assert.NotNull(loaded);
        Assert.Equal(Color.Red, loaded.GetPixel(0, 0));
        // The same instance must come back on a second load, and the sprite wraps that texture
        // too.
        Assert.Same(loaded, Resources.LoadTexture("CharacterImages/7"));
        Assert.Same(loaded, Resources.LoadSprite("CharacterImages/7")!.Texture);
        Assert.Equal("merhaba", Resources.LoadText("notes"));

        Assert.Null(Resources.LoadTexture("CharacterImages/8"));
        Assert.Null(Resources.LoadTexture("../outside"));
        Assert.Null(Resources.LoadAudioClip("Sounds/none"));
    }
}
