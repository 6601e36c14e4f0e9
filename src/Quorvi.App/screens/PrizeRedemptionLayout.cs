using Quorvi.App.Platform;

namespace Quorvi.App.Screens;

/// <summary>The prize screen (placeholder).</summary>
public static class PrizeRedemptionLayout
{
    public static void Build(AppPlatform platform) =>
        PlaceholderScreen.Build(AppScreen.PrizeRedemption, "The won prize will be shown here.",
            new PlaceholderExit("Shipping form", AppScreen.ShippingInfo));
}
