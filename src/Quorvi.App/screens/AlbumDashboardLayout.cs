using Quorvi.App.Platform;

namespace Quorvi.App.Screens;

/// <summary>The album dashboard (placeholder until the album book is built).</summary>
public static class AlbumDashboardLayout
{
    public static void Build(AppPlatform platform) =>
        PlaceholderScreen.Build(AppScreen.AlbumDashboard, "The album book will float here.",
            new PlaceholderExit("Scan", AppScreen.QRScanner),
            new PlaceholderExit("Back (closed book)", AppScreen.AlbumDashboard));
}
