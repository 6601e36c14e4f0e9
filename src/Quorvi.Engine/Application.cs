namespace Quorvi.Engine;

/// <summary>Process-level settings and the quit request of <see cref="GameEngine.Current"/>.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for.</summary>
    public static int TargetFrameRate
    {
        get => GameEngine.CurrentOrNull?.TargetFrameRate ?? 60;
        set => GameEngine.Current.TargetFrameRate = value;
    }

    public static bool IsQuitting => GameEngine.CurrentOrNull?.IsQuitting ?? false;

    /// <summary>Where preferences, logs and caches live.</summary>
    public static string DataFolder => GameEngine.Current.DataFolder;

    /// <summary>A folder for files that may be deleted at any time.</summary>
    public static string TemporaryCachePath
    {
        get
        {
            string path = Path.Combine(GameEngine.Current.DataFolder, "cache");
            try
            {
                Quorvi.Files.OwnerOnly.EnsureFolder(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A data folder that cannot be written is reported by the store; writing here fails then.
                Log.Error($"The cache folder {path} cannot be made: {e.Message}");
            }
            return path;
        }
    }

    /// <summary>Raised once when quitting, before preferences are saved.</summary>
    public static event Action? Quitting
    {
        add => GameEngine.Current.Quitting += value;
        remove => GameEngine.Current.Quitting -= value;
    }

    /// <summary>Asks the host to stop after this frame; preferences are saved.</summary>
    public static void Quit() => GameEngine.Current.RequestQuit();
}

/// <summary>Size of the render target in pixels, as of the current frame.</summary>
public static class Screen
{
    public static int Width => GameEngine.Current.ScreenWidth;

    public static int Height => GameEngine.Current.ScreenHeight;
}
