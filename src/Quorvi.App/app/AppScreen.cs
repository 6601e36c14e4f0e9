namespace Quorvi.App;

/// <summary>The six screens; each is the scene named after it with the suffix "Scene".</summary>
public enum AppScreen
{
    Onboarding = 0,
    AlbumDashboard = 1,
    QRScanner = 2,
    CharacterAdded = 3,
    PrizeRedemption = 4,
    ShippingInfo = 5,
}

public static class AppScreens
{
    public const string SCENE_SUFFIX = "Scene";

    public static IReadOnlyList<AppScreen> All { get; } = Enum.GetValues<AppScreen>();

    /// <summary>The scene of a screen ("QRScannerScene"), or null for a value that is none of the six.</summary>
    public static string? SceneNameOf(AppScreen screen) =>
        Enum.IsDefined(screen) ? screen + SCENE_SUFFIX : null;

    /// <summary>A screen by its name as written in the enumeration (case ignored); numbers are refused.</summary>
    public static bool TryParse(string? name, out AppScreen screen)
    {
        screen = default;
        string trimmed = (name ?? "").Trim();
        return trimmed.Length > 0 && !char.IsAsciiDigit(trimmed[0]) && trimmed[0] != '-'
            && Enum.TryParse(trimmed, ignoreCase: true, out screen) && Enum.IsDefined(screen);
    }
}
