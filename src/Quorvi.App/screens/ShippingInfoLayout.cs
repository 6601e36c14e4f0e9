using Quorvi.App.Platform;

namespace Quorvi.App.Screens;

/// <summary>The shipping form (placeholder).</summary>
public static class ShippingInfoLayout
{
    public static void Build(AppPlatform platform) =>
        PlaceholderScreen.Build(AppScreen.ShippingInfo, "The shipping form will be filled in here.",
            new PlaceholderExit("Back", AppScreen.PrizeRedemption),
            new PlaceholderExit("Saved", AppScreen.AlbumDashboard));
}
