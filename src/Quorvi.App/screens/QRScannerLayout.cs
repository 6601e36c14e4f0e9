using Quorvi.App.Platform;

namespace Quorvi.App.Screens;

/// <summary>The scanner (placeholder until the camera screen is built).</summary>
public static class QRScannerLayout
{
    public static void Build(AppPlatform platform) =>
        PlaceholderScreen.Build(AppScreen.QRScanner, "The camera picture and the QR decoder will run here.",
            new PlaceholderExit("Back", AppScreen.AlbumDashboard),
            new PlaceholderExit("Character added", AppScreen.CharacterAdded),
            new PlaceholderExit("Redeemable joker", AppScreen.PrizeRedemption));
}
