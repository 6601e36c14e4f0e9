namespace Quorvi.Engine;

/// <summary>
/// Files under the assets folder, addressed by path without extension ("CharacterImages/7"),
/// loaded once and cached. Missing files give null.
/// </summary>
public static class Resources
{
    /// <summary><c>&lt;assets&gt;/path.png</c>.</summary>
    public static Texture2D? LoadTexture(string path) => Load(path, "texture:", ".png", static (file, name) =>
    {
        var texture = Texture2D.LoadPng(File.ReadAllBytes(file));
        if (texture == null)
        {
            Log.Error($"Not a picture: {file}");
            return null;
        }
        texture.Name = name;
        return texture;
    });

    /// <summary>A sprite over the whole of <see cref="LoadTexture"/>'s texture.</summary>
    public static Sprite? LoadSprite(string path) => Load(path, "sprite:", ".png", static (_, name) =>
    {
        var texture = LoadTexture(name);
        return texture == null ? null : Sprite.Create(texture);
    });

    /// <summary><c>&lt;assets&gt;/path.wav</c>, 16-bit PCM.</summary>
    public static AudioClip? LoadAudioClip(string path) => Load(path, "audio:", ".wav", static (file, name) =>
    {
        try
        {
            return AudioClip.FromWav(File.ReadAllBytes(file), Path.GetFileName(name));
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Sound not loaded: {e.Message}");
            return null;
        }
    });

    /// <summary>A text file: the path as given, else with .txt or .json appended.</summary>
    public static string? LoadText(string path)
    {
        foreach (string ext in TextExtensions)
        {
            var text = Load(path, "text:" + ext, ext, static (file, _) => File.ReadAllText(file));
            if (text != null)
            {
                return text;
            }
        }
        return null;
    }

    private static readonly string[] TextExtensions = ["", ".txt", ".json"];

    /// <summary>The file an assets path stands for, or null when it would leave the assets folder.</summary>
    public static string? ResolvePath(string path, string extension)
    {
        var assets = GameEngine.Current.AssetsFolder;
        if (assets == null || string.IsNullOrWhiteSpace(path))
        {
            return null;
        }
        string root = Path.GetFullPath(assets);
        string full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/') + extension));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static T? Load<T>(string path, string kind, string extension, Func<string, string, T?> read) where T : class
    {
        var cache = GameEngine.Current.ResourceCache;
        string key = kind + path;
        if (cache.TryGet(key, out var cached))
        {
            return (T)cached;
        }
        string? file = ResolvePath(path, extension);
        if (file == null || !File.Exists(file))
        {
            return null;
        }
        T? value;
        try
        {
            value = read(file, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read {file}: {e.Message}");
            return null;
        }
        if (value != null)
        {
            cache.Add(key, value);
        }
        return value;
    }
}

/// <summary>What <see cref="Resources"/> loaded for one engine, by kind and path; files are read once.</summary>
internal sealed class ResourceCache
{
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    public bool TryGet(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value) => loaded.TryGetValue(key, out value);

    public void Add(string key, object value) => loaded[key] = value;
}
