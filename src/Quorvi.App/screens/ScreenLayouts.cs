using Quorvi.App.Platform;
using Quorvi.Engine;

namespace Quorvi.App.Screens;

/// <summary>Which layout builds each screen's scene. Replacing a screen means changing its row here.</summary>
public static class ScreenLayouts
{
    public static Action<AppPlatform> BuilderFor(AppScreen screen) => screen switch
    {
        AppScreen.Onboarding => platform => OnboardingLayout.Build(platform),
        AppScreen.AlbumDashboard => AlbumDashboardLayout.Build,
        AppScreen.QRScanner => QRScannerLayout.Build,
        AppScreen.CharacterAdded => CharacterAddedLayout.Build,
        AppScreen.PrizeRedemption => PrizeRedemptionLayout.Build,
        AppScreen.ShippingInfo => ShippingInfoLayout.Build,
        _ => throw new ArgumentOutOfRangeException(nameof(screen), screen, "Not one of the six screens."),
    };

    /// <summary>Registers the six scenes under their scene names, each built with the platform of this app's services.</summary>
    public static void RegisterAll(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        AppPlatform platform = services.Platform ?? throw new InvalidOperationException("The app's services have no platform.");
        foreach (AppScreen screen in AppScreens.All)
        {
            var build = BuilderFor(screen);
            SceneManager.Register(AppScreens.SceneNameOf(screen)!, () =>
            {
                // A text size chosen in the settings holds for every screen built after.
                Album.TextSizeSetting.ApplySaved();
                build(platform);
            });
        }
    }
}
