using Quorvi.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Quorvi.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's textures, uploaded once per (Id, Version). A texture whose source
/// has been collected, or that has not been drawn for a while, is unloaded; drawing it again
/// simply uploads it again.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is dropped (about 10 s at 60 fps).</summary>
    internal const int IDLE_FRAMES = 600;

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public bool Smooth;
        public long LastUsedFrame;
        public required WeakReference<ITextureSource> Source;
    }

    private readonly Dictionary<long, Entry> entries = [];
    private long frame;

    public int Count => entries.Count;
    public int Uploads { get; private set; }

    /// <summary>The GPU texture for <paramref name="source"/>; null when its pixels are unusable.</summary>
    public RlTexture? Get(ITextureSource source)
    {
        if (entries.TryGetValue(source.Id, out var entry))
        {
            entry.LastUsedFrame = frame;
            if (entry.Version != source.Version || entry.Texture.Width != source.Width || entry.Texture.Height != source.Height)
            {
                if (!Upload(source, entry)) return null;
            }
            if (entry.Smooth != source.Smooth)
            {
                entry.Smooth = source.Smooth;
                SetTextureFilter(entry.Texture, source.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            }
            return entry.Texture;
        }
        entry = new Entry { Source = new WeakReference<ITextureSource>(source), LastUsedFrame = frame };
        if (!Upload(source, entry)) return null;
        entries[source.Id] = entry;
        return entry.Texture;
    }

    private bool Upload(ITextureSource source, Entry entry)
    {
        var pixels = source.Rgba32;
        if (source.Width <= 0 || source.Height <= 0 || pixels.Length < source.Width * source.Height * 4) return false;
        fixed (byte* data = pixels)
        {
            if (entry.Texture.Id != 0 && entry.Texture.Width == source.Width && entry.Texture.Height == source.Height)
            {
                UpdateTexture(entry.Texture, data);
            }
            else
            {
                if (entry.Texture.Id != 0) UnloadTexture(entry.Texture);
                var id = Rlgl.LoadTexture(data, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                entry.Texture = new RlTexture
                {
                    Id = id,
                    Width = source.Width,
                    Height = source.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                SetTextureWrap(entry.Texture, TextureWrap.Clamp);
                SetTextureFilter(entry.Texture, source.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                entry.Smooth = source.Smooth;
            }
        }
        entry.Version = source.Version;
        Uploads++;
        return true;
    }

    /// <summary>Called once per rendered frame: drops textures whose source is gone or idle.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        List<long>? stale = null;
        foreach (var (id, entry) in entries)
        {
            if (!entry.Source.TryGetTarget(out _) || frame - entry.LastUsedFrame > IDLE_FRAMES) (stale ??= []).Add(id);
        }
        if (stale == null) return;
        foreach (var id in stale)
        {
            UnloadTexture(entries[id].Texture);
            entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) UnloadTexture(entry.Texture);
        entries.Clear();
    }
}
