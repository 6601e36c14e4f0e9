using Quorvi.App.Platform;

namespace Quorvi.App.Screens;

/// <summary>The character-added celebration (placeholder).</summary>
public static class CharacterAddedLayout
{
    public static void Build(AppPlatform platform) =>
        PlaceholderScreen.Build(AppScreen.CharacterAdded, "The new character will be celebrated here.",
            new PlaceholderExit("Album", AppScreen.AlbumDashboard),
            new PlaceholderExit("Collection complete", AppScreen.PrizeRedemption));
}
