/*
 * Opens the screen for an added character in a test rig and checks its layout and title by looking
 * objects up by name. One test compares the vertical extents of the glow and the texts around it,
 * the other whether the title shows for a given id.
 */
using System.Numerics;
using Quorvi.App.Scanning;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Scanning;

public class CharacterAddedLayoutTests
{
    private static (float Bottom, float Top) Span(string name)
    {
        var rect = (RectTransform)GameObject.Find(name)!.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Taking the smaller and larger height of two corners on one vertical side works whichever
        // of them comes first.
        return (MathF.Min(corners[0].Y, corners[1].Y), MathF.Max(corners[0].Y, corners[1].Y));
    }

    [Fact]
    public void The_glow_behind_the_picture_ends_above_the_congratulation_and_below_the_title()
    {
        using var rig = new ScannerRig();
        rig.StartApp(AppScreen.ShippingInfo);
        rig.NavigateAndWait(AppScreen.CharacterAdded, new FoundCharacter(Catalogue.Entries[0].Id));

        // The glow's rays run to its edges: crossing a text line they make it hard to read.
        var glow = Span("Glow");
        // Heights grow upwards, so the glow's lower edge must be at or above the text's upper
        // edge; touching is allowed.
        Assert.True(glow.Bottom >= Span("Name").Top, "the glow reaches into the congratulation");
        Assert.True(glow.Top <= Span("Title").Bottom, "the glow reaches into the title");
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("JKNOTACHARACTER", false)]
    [InlineData("LJA3K7", true)]
    public void The_title_congratulates_only_a_screen_that_shows_a_character(string? handedOver, bool shown)
    {
        using var rig = new ScannerRig();
        rig.StartApp(AppScreen.ShippingInfo);
        // Three cases: nothing handed over, an id that is no character, and a valid one.
        rig.NavigateAndWait(AppScreen.CharacterAdded, handedOver is null ? null : new FoundCharacter(handedOver));
        rig.Host.Step();

        // The pattern is false for a missing object as well as an inactive one, so either counts
        // as not shown.
        Assert.Equal(shown, GameObject.Find("Title") is { ActiveInHierarchy: true });
        Assert.Equal(shown, GameObject.Find("Title Shadow") is { ActiveInHierarchy: true });
    }
}
