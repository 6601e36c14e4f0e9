/*
 * Checks what the album's pages draw and how turns move them. Tests build an AlbumFixture, usually
 * open the book, call the controller and step the host in fixed frames to look at a chosen moment
 * of a turn or pulse. Page indexes count from 0 while page numbers count from 1, so at index i the
 * left page shows i + 1 and the right one i + 2. A turn changes the page views when it starts but
 * currentPage only when it lands.
 */
using System.Numerics;
using Quorvi.App.Album;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Album;

public sealed class AlbumPageTests
{
    /// <summary>
    /// Gathers the visible state of a page into one tuple, so that a single Assert.Equal reports
    /// every differing part together.
    /// </summary>
    private static (int Page, bool Shown, Color Tint, string Caption) Drawn(PageController page) =>
        (page.PageNumber, page.pageCharacterImage!.GameObject.ActiveSelf, page.pageCharacterImage.Color, page.pageNumberText!.Content);

    private static float PivotAngle(AlbumController album)
    {
        // The pivot turns about its own x axis from a rest of (90, 0, 0): recover the angle from the quaternion.
        var q = album.rightPageFlipTransform!.LocalRotation;
        // For a turn about x alone, q.X is sin(angle/2) and q.W is cos(angle/2), so 90° gives
        // atan2(0.707, 0.707) = 45°, doubled to 90°. The two asserts below reject any turn about
        // another axis, for which this formula would be wrong. Wrap brings the negative form of
        // the same rotation, such as -90°, back to 270°.
        float angle = 2f * MathF.Atan2(q.X, q.W) * EulerMath.Rad2Deg;
        Assert.Equal(0f, q.Y, 5);
        Assert.Equal(0f, q.Z, 5);
        return EulerMath.Wrap(angle);
    }

    [Fact]
    public void Pages_show_collected_characters_in_colour_missing_and_new_ones_black_and_no_picture_on_the_joker_page()
    {
        // Page 3 is both collected and new, which separates the two rules: being collected alone
        // gives colour, but a pending reveal keeps the silhouette.
        using var f = new AlbumFixture([2, 3, AlbumFixture.JokerPage], newCharacter: 3);
        var page = f.Album.leftPageController!;
        var names = Quorvi.Catalog.Catalogue.Entries;
        var cases = new (int Page, bool Shown, Color Tint)[]
        {
            (1, true, Color.Black),   // missing
            (2, true, Color.White),   // collected
            (3, true, Color.Black),   // collected, but the new one: revealed by the pulse
            (AlbumFixture.JokerPage - 1, true, Color.Black),
            (AlbumFixture.JokerPage, false, Color.White), // the joker's page hides its picture
        };
        foreach (var (number, shown, tint) in cases)
        {
            page.SetupPage(null, null, number);
            Assert.Equal((number, shown, tint, number + ". " + names[number - 1].Name), Drawn(page));
        }

        // Same picture for both looks.
        var sprite = Sprite.Create(new Texture2D(4, 4));
        // Page 1 is missing here, yet it keeps the very sprite it was given: the silhouette comes
        // from the tint, not from a second image.
        page.SetupPage(null, sprite, 1);
        Assert.Same(sprite, page.pageCharacterImage!.Sprite);
    }

    [Fact]
    public void Each_page_shows_its_own_background_and_character_pictures_when_it_comes_into_view()
    {
        using var f = new AlbumFixture(assetsFolder: Support.AppHarness.AssetsFolder);
        var (left, right) = (f.Album.leftPageController!, f.Album.rightPageController!);
        (Sprite? Background, Sprite? Character) Shown(PageController page) => (page.pageBackgroundImage!.Sprite, page.pageCharacterImage!.Sprite);
        (Sprite? Background, Sprite? Character) Pictures(int number) =>
            (Resources.LoadSprite(Quorvi.Catalog.AssetPaths.AlbumPage(number)), Resources.LoadSprite(Quorvi.Catalog.AssetPaths.CharacterImage(number)));

        // Without this check, pictures that failed to load would be null on both sides and the
        // comparisons below would pass.
        Assert.NotNull(Pictures(1).Background);
        Assert.Equal(Pictures(1), Shown(left));
        Assert.Equal(Pictures(2), Shown(right));

        f.OpenAndSettle();
        // GoToPage takes an index, so 14 shows page 15. The last assert excludes an off-by-one
        // that would show the picture of page 14.
        f.Album.GoToPage(14);
        Assert.Equal(15, left.PageNumber);
        Assert.Equal(Pictures(15), Shown(left));
        Assert.NotEqual(Pictures(14), Shown(left));
    }

    /// <summary>
    /// Pairs of the stored new character's number and the expected start index. The index is the
    /// number less one, held within the book: 5 gives 4, 0 stays at 0, and 99 ends at the last
    /// page.
    /// </summary>
    public static TheoryData<int, int> StartPages => new()
    {
        { 0, 0 },
        { 1, 0 },
        { 5, 4 },
        { AlbumFixture.Pages - 1, AlbumFixture.Pages - 2 },
        { AlbumFixture.Pages, AlbumFixture.Pages - 1 },
        { 99, AlbumFixture.Pages - 1 },
    };

    [Theory]
    [MemberData(nameof(StartPages))]
    public void The_album_starts_at_the_new_characters_page(int newCharacter, int startPage)
    {
        using var f = new AlbumFixture([5], newCharacter);
        Assert.Equal(startPage, f.Album.currentPage);
        Assert.Equal(startPage + 1, f.Album.leftPageController!.PageNumber);
        // The right view holds the page the next turn carries (none after the last page).
        Assert.Equal(startPage + 1 < AlbumFixture.Pages ? startPage + 2 : 0, f.Album.rightPageController!.PageNumber);
    }

    [Fact]
    public void Opening_at_the_new_character_pulses_its_silhouette_into_colour_and_clears_the_key()
    {
        using var f = new AlbumFixture([5], newCharacter: 5);
        var picture = f.Album.leftPageController!.pageCharacterImage!;
        Assert.Equal(Color.Black, picture.Color);

        f.TapBook();
        // The clip lasts 1.2 s; the key stays until it ends.
        f.Host.StepSeconds(1.0f, AlbumFixture.DT);
        Assert.Equal(5, LocalPreferences.GetInt(AlbumController.NEW_CHARACTER_KEY));
        f.Host.StepSeconds(0.3f, AlbumFixture.DT);
        Assert.Equal(0, LocalPreferences.GetInt(AlbumController.NEW_CHARACTER_KEY));

        // Mid-pulse the picture is scaled and still black; at its end it is white.
        f.Host.StepSeconds(0.4f, AlbumFixture.DT);
        Assert.NotEqual(Vector3.One, picture.Transform.LocalScale);
        Assert.Equal(Color.Black, picture.Color);
        f.Host.StepSeconds(1f, AlbumFixture.DT);
        Assert.Equal(Vector3.One, picture.Transform.LocalScale);
        Assert.Equal(Color.White, picture.Color);

        // Later set-ups draw it in colour.
        f.Album.NextPage();
        f.Host.StepSeconds(1.5f, AlbumFixture.DT);
        f.Album.PreviousPage();
        f.Host.StepSeconds(1.5f, AlbumFixture.DT);
        Assert.Equal(Color.White, picture.Color);
    }

    [Fact]
    public void A_reveal_whose_page_is_not_in_view_waits_for_its_page_and_pulses_there()
    {
        using var f = new AlbumFixture([2, 5]);
        // This call comes before any reveal is asked for, and the one after RevealNext has page 2
        // waiting while page 1 is in view. Neither may start a pulse.
        f.Album.PulseNewCharacter();
        f.Collection.Collector.RevealNext(2);
        f.Album.PulseNewCharacter();
        f.Host.StepSeconds(0.5f, AlbumFixture.DT);

        // Page 1 is in view: nothing pulses and the reveal is kept for its own page.
        Assert.Equal(2, f.Collection.Collector.PendingReveal);
        Assert.Equal(Vector3.One, f.Album.leftPageController!.pageCharacterImage!.Transform.LocalScale);

        f.OpenAndSettle();
        Assert.Equal(2, f.Collection.Collector.PendingReveal);
        f.Album.NextPage();
        // The turn needs 1.0 s, so 1.2 s stops shortly after landing: the reveal is already used
        // up while the picture is still scaled by its pulse.
        f.Host.StepSeconds(1.2f, AlbumFixture.DT);
        Assert.Equal(0, f.Collection.Collector.PendingReveal);
        Assert.Equal(0, LocalPreferences.GetInt(AlbumController.NEW_CHARACTER_KEY));
        Assert.NotEqual(Vector3.One, f.Album.leftPageController.pageCharacterImage.Transform.LocalScale);
    }

    [Fact]
    public void A_next_turn_sweeps_the_pivot_from_90_to_270_and_lands_at_95_percent_of_the_duration()
    {
        using var f = new AlbumFixture();
        f.OpenAndSettle();
        Assert.Equal(90f, PivotAngle(f.Album), 3);

        f.Album.NextPage();
        Assert.Equal(2, f.Album.rightPageController!.PageNumber);
        // The first sample is taken before any frame, so angles[k] belongs to k frames of 0.1 s
        // and the list ends with ten values.
        var angles = new List<float> { PivotAngle(f.Album) };
        for (int i = 0; i < 9; i++)
        {
            f.Host.Step(AlbumFixture.DT);
            angles.Add(PivotAngle(f.Album));
            Assert.True(f.Album.isAnimating);
            Assert.Equal(0, f.Album.currentPage);
        }

        // Smoothstep from 90° to 270° in 0.1 s frames; elapsed 1.0 × 1.05 ≥ 1 ends it in the tenth.
        for (int k = 0; k < angles.Count; k++)
        {
            float t = k / 10f;
            // At k = 5, t is 0.5 and the curve gives 0.5, so the pivot stands upright at 180°. At
            // k = 9 it gives 0.972, about 265°, and the next frame goes straight to 270°.
            Assert.Equal(90f + 180f * t * t * (3 - 2 * t), angles[k], 2);
        }

        f.Host.Step(AlbumFixture.DT);
        Assert.Equal(270f, PivotAngle(f.Album), 3);
        Assert.False(f.Album.isAnimating);
        Assert.Equal(1, f.Album.currentPage);
        Assert.Equal(2, f.Album.leftPageController!.PageNumber);
        // The label numbers both sides of a leaf, 2i + 1 and 2i + 2 for index i, so index 1 reads
        // "3-4" while the left view shows page 2.
        Assert.Equal("3-4", f.Album.pageNumberText!.Content);
        Assert.True(f.Album.prevPageButton!.Interactable);

        // Back again: the current page returns to the right, the preceding one is already on the left.
        f.Album.PreviousPage();
        // Both views are already set before a frame has run: the leaf takes page 2 with it and
        // uncovers page 1 on the left.
        Assert.Equal((1, 2), (f.Album.leftPageController.PageNumber, f.Album.rightPageController.PageNumber));
        f.Host.StepSeconds(1f, AlbumFixture.DT);
        Assert.Equal(90f, PivotAngle(f.Album), 3);
        Assert.Equal(0, f.Album.currentPage);
        Assert.Equal("1-2", f.Album.pageNumberText.Content);
        Assert.False(f.Album.prevPageButton.Interactable);

        var flips = f.Host.PlayedClips.Where(p => p.Clip.Name == "PageFlip").Select(p => p.Pitch).ToArray();
        // The pitch tells the directions apart: 1.2 for the forward turn, 0.8 for the one back.
        Assert.Equal([1.2f, 0.8f], flips);
    }

    [Fact]
    public void Turns_and_jumps_out_of_range_current_or_during_a_turn_change_nothing()
    {
        using var f = new AlbumFixture();
        f.OpenAndSettle();
        var album = f.Album;
        // Covers index, both pages, label and animation flag, read afresh at each call, so a
        // refused request that altered any of them shows up as a different string.
        string Snapshot() => $"{album.currentPage}|{album.leftPageController!.PageNumber}|{album.rightPageController!.PageNumber}|{album.pageNumberText!.Content}|{album.isAnimating}";

        string atFirst = Snapshot();
        album.PreviousPage();
        album.GoToPage(-1);
        album.GoToPage(0);
        // Valid indexes end at Pages - 1, so this is the first one past the end. Index 0 above is
        // refused for another reason: it is the current page.
        album.GoToPage(AlbumFixture.Pages);
        Assert.Equal(atFirst, Snapshot());
        Assert.DoesNotContain(f.Host.PlayedClips, p => p.Clip.Name == "PageFlip");

        // A jump takes effect within the call, without frames and without a flip sound. That is
        // why the final assert finds a single PageFlip, the one from the turn back.
        album.GoToPage(AlbumFixture.Pages - 1);
        Assert.Equal((AlbumFixture.Pages - 1, AlbumFixture.Pages, AlbumFixture.PageNumbers(AlbumFixture.Pages - 1)), (album.currentPage, album.leftPageController!.PageNumber, album.pageNumberText!.Content));
        Assert.False(album.nextPageButton!.Interactable);
        string atLast = Snapshot();
        album.NextPage();
        Assert.Equal(atLast, Snapshot());

        album.PreviousPage();
        string turning = Snapshot();
        album.PreviousPage();
        album.NextPage();
        album.GoToPage(3);
        // Closing is refused during a turn as well. The missing key below shows that the refusal
        // comes before the page is stored.
        album.CloseBook();
        Assert.Equal(turning, Snapshot());
        Assert.False(LocalPreferences.HasKey(AlbumController.LAST_OPEN_PAGE_KEY));
        f.Host.StepSeconds(1f, AlbumFixture.DT);
        Assert.Equal(AlbumFixture.Pages - 2, album.currentPage);
        Assert.Single(f.Host.PlayedClips, p => p.Clip.Name == "PageFlip");
    }

    [Fact]
    public void Without_a_pivot_a_turn_still_completes_after_the_flip_duration()
    {
        // The adjust callback takes the pivot away, so the turn has nothing to rotate and only its
        // timing is left to check: unfinished after 0.9 s, landed by 1.1 s.
        using var f = new AlbumFixture(adjust: a => a.rightPageFlipTransform = null);
        f.OpenAndSettle();
        f.Album.NextPage();
        f.Host.StepSeconds(0.9f, AlbumFixture.DT);
        Assert.Equal(0, f.Album.currentPage);
        f.Host.StepSeconds(0.2f, AlbumFixture.DT);
        Assert.Equal(1, f.Album.currentPage);
        Assert.False(f.Album.isAnimating);
    }

    [Fact]
    public void The_facing_page_shows_the_next_page_and_the_one_after_while_a_turn_lifts_it()
    {
        using var f = new AlbumFixture();
        var facing = f.Album.bookModel!.GetComponentInChildren<FacingPageView>()!;
        f.OpenAndSettle();
        Assert.Equal(2, facing.page!.PageNumber);
        f.Album.NextPage();
        // The facing view catches up during a frame, so one step is needed before reading it. It
        // shows page 3 because the lifted leaf carries page 2 and uncovers what lies beneath.
        f.Host.Step(AlbumFixture.DT);
        Assert.Equal(3, facing.page.PageNumber);
        f.Host.StepSeconds(1f, AlbumFixture.DT);
        Assert.Equal(3, facing.page.PageNumber);

        f.Album.GoToPage(AlbumFixture.Pages - 1);
        f.Host.Step(AlbumFixture.DT);
        // Nothing follows the last page, so the facing canvas is switched off instead of keeping
        // its old number.
        Assert.False(facing.GameObject.GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void The_turning_leaf_carries_its_page_on_both_faces_and_lands_over_the_left_page_already_drawn()
    {
        using var f = new AlbumFixture();
        var back = f.Album.bookModel!.GetComponentInChildren<LeafBackView>()!;
        // The camera looks along +z: smaller z is nearer.
        static float Depth(Component c) => c.Transform.Position.Z;
        f.OpenAndSettle();

        // Forward: past the upright the back faces the camera, showing the page the front showed.
        f.Album.NextPage();
        // At 0.6 s the smoothstep is 0.648 and the pivot stands near 207°, past the upright 180°,
        // so the back is the visible face.
        f.Host.StepSeconds(0.6f, AlbumFixture.DT);
        Assert.Equal(2, f.Album.rightPageController!.PageNumber);
        Assert.Equal(2, back.page!.PageNumber);
        f.Host.StepSeconds(1f, AlbumFixture.DT);
        Assert.Equal(1, f.Album.currentPage);
        Assert.Equal(2, f.Album.leftPageController!.PageNumber);
        Assert.Equal(2, back.page.PageNumber);
        // The landed leaf must be nearer to the camera than the left page. Both show page 2 by
        // now, so the handover is not seen.
        Assert.True(Depth(back) < Depth(f.Album.leftPageController), "the landed leaf lies under the left page");

        // Back again: the leaf lifts the current page off the left and carries it to the right.
        f.Album.PreviousPage();
        // Early in the turn back, the leaf still carries page 2 while the left page beneath
        // already shows page 1, ready to be uncovered.
        f.Host.StepSeconds(0.3f, AlbumFixture.DT);
        Assert.Equal(2, back.page.PageNumber);
        Assert.Equal(1, f.Album.leftPageController.PageNumber);
        f.Host.StepSeconds(1f, AlbumFixture.DT);
        // After landing on the right, the back takes the number of the left page again, ready for
        // a jump or another turn.
        Assert.Equal(1, back.page.PageNumber);

        // A jump redraws what covers the left page too.
        f.Album.GoToPage(6);
        f.Host.Step(AlbumFixture.DT);
        Assert.Equal(7, back.page.PageNumber);
    }
}
