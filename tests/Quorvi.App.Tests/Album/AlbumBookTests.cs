/*
 * Drives the 3D album book through a headless engine, frame by frame, and checks its pose, sounds,
 * buttons and progress texts. Each test makes its own AlbumFixture, sends taps through the pointer
 * or calls the controller directly, then looks at the result, stepping the clock where time
 * matters. Order is the main concern: a tap sets isBookOpen and isAnimating at once, the book
 * glides after a delay, and the controls appear while the opening clip is still running. While
 * isAnimating holds, calls to open, close or turn are dropped, so tests that turn pages first let
 * it clear.
 */
using System.Globalization;
using System.Numerics;
using Quorvi.App.Album;
using Quorvi.App.Screens;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.ThreeD;

namespace Quorvi.App.Tests.Album;

public sealed class AlbumBookTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the absolute value of the dot
    /// product is compared with 1.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_closed_book_floats_and_tilts_about_its_initial_pose()
    {
        using var f = new AlbumFixture();
        var start = f.Album.bookInitialPosition;
        Assert.Equal(AlbumDashboardLayout.ClosedBookPosition, start);
        var heights = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step(0.25f);
            var p = f.Book.Position;
            Assert.Equal(start.X, p.X, 5);
            Assert.Equal(start.Z, p.Z, 5);
            Assert.InRange(p.Y - start.Y, -0.2f - 1e-5f, 0.2f + 1e-5f);
            heights.Add(p.Y);

            // The tilt has no random phase: it follows the frame clock exactly.
            float time = Time.TimeSinceStart;
            // The X angle swings 5 degrees either way in about 21 s (2 pi / 0.3), the Z angle 3
            // degrees in about 35 s (2 pi / 0.18). At time 0 the sine gives 0 and the cosine 3
            // degrees, so the tilt does not start from level.
            var tilt = EulerMath.ToQuaternion(MathF.Sin(time * 0.3f) * 5f, 0f, MathF.Cos(time * 0.3f * 0.6f) * 3f);
            AssertSameRotation(f.Album.bookInitialRotation * tilt, f.Book.Rotation);
        }

        Assert.True(heights.Max() - heights.Min() > 0.1f, "the book rises and falls");
        Assert.True(f.Album.IsFloating);
    }

    [Fact]
    public void A_tap_on_the_book_opens_it_with_both_sounds_in_the_tap_frame()
    {
        using var f = new AlbumFixture();
        f.Host.StepFrames(3, AlbumFixture.DT);
        // Pointer down alone, with no release, is enough to open the book, so the asserts see the
        // state of that very frame.
        f.Host.PointerDown(f.PointerAt(f.Book.Position), AlbumFixture.DT);

        Assert.True(f.Album.isBookOpen);
        Assert.True(f.Album.isAnimating);
        Assert.False(f.Album.IsFloating);
        Assert.Equal(["BookOpen", "Jingle"], f.Played);
        Assert.True(f.Album.bookAnimation!.IsPlaying("OpenBook"));
        // Snapped back to the pose it was created with; the glide waits its delay.
        AssertNear(f.Album.bookInitialPosition, f.Book.Position);
        AssertSameRotation(f.Album.bookInitialRotation, f.Book.Rotation);
    }

    [Fact]
    public void Taps_beside_the_book_or_on_another_collider_in_front_leave_it_floating()
    {
        using var f = new AlbumFixture();
        f.Host.PointerClick(f.PointerAt(f.Book.Position + new Vector3(2.2f, 0, 0)), AlbumFixture.DT);
        f.Host.PointerClick(new Vector2(540, 1800), AlbumFixture.DT);

        var blocker = new GameObject("Blocker");
        // Two units nearer the camera than the book, the thin box is what a ray through the book's
        // centre meets first.
        blocker.Transform.Position = f.Book.Position - new Vector3(0, 0, 2f);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.1f);
        f.Host.Step(AlbumFixture.DT);
        f.Host.PointerClick(f.PointerAt(f.Book.Position), AlbumFixture.DT);

        Assert.False(f.Album.isBookOpen);
        Assert.True(f.Album.IsFloating);
        Assert.Empty(f.Played);

        // The same tap opens it once the blocker has gone.
        GameObject.Destroy(blocker);
        f.Host.Step(AlbumFixture.DT);
        f.TapBook();
        Assert.True(f.Album.isBookOpen);
    }

    [Fact]
    public void The_open_book_glides_to_its_reading_position_after_the_delay_keeping_its_rotation()
    {
        using var f = new AlbumFixture();
        var start = f.Album.bookInitialPosition;
        var target = AlbumDashboardLayout.OpenBookPosition;
        f.Host.PointerDown(f.PointerAt(f.Book.Position), AlbumFixture.DT);

        var seen = new List<Vector3>();
        // seen[0] is the first frame after the tap, and 17 frames leave two to spare after the
        // glide ends at seen[14].
        for (int i = 0; i < 17; i++)
        {
            f.Host.Step(AlbumFixture.DT);
            seen.Add(f.Book.Position);
            AssertSameRotation(f.Album.bookInitialRotation, f.Book.Rotation);
        }

        // The wait ends in the fifth frame after the tap; then smoothstep over 1 s in 0.1 s frames, then exactly the target.
        AssertNear(start, seen[3]);
        // For k = 5, t is 0.5 and the factor 0.25 * 2 = 0.5, half way; for k = 2 it is 0.04 * 2.6
        // = 0.104, a slow start.
        for (int k = 0; k <= 9; k++)
        {
            float t = k / 10f;
            AssertNear(start + (target - start) * (t * t * (3 - 2 * t)), seen[4 + k]);
        }

        // Compared exactly, without the tolerance: the glide must land on the target itself and
        // then stay there.
        Assert.Equal(target, seen[14]);
        Assert.Equal(target, seen[16]);
    }

    [Fact]
    public void Opening_blocks_taps_closing_and_page_turns_until_the_controls_appear()
    {
        using var f = new AlbumFixture();
        var hidden = new Component[] { f.Album.pageNumberText!, f.Album.nextPageButton!, f.Album.prevPageButton!, f.Album.backButton! };
        Assert.All(hidden, c => Assert.False(c.GameObject.ActiveSelf));

        f.TapBook();
        // The tap has set isAnimating, so these calls and the second tap must do nothing: no extra
        // sound, no page change and no stored page.
        f.Album.OpenBook();
        f.Album.CloseBook();
        f.Album.NextPage();
        f.TapBook();
        Assert.Equal(["BookOpen", "Jingle"], f.Played);
        Assert.Equal(0, f.Album.currentPage);
        Assert.True(f.Album.isAnimating);
        Assert.All(hidden, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.False(LocalPreferences.HasKey(AlbumController.LAST_OPEN_PAGE_KEY));

        // 0.5 s after the tap the controls are shown and usable, with the clip still running.
        f.Host.StepSeconds(0.3f, AlbumFixture.DT);
        Assert.All(hidden, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.False(f.Album.isAnimating);
        Assert.True(f.Album.bookAnimation!.IsPlaying("OpenBook"));
        Assert.Equal("1-2", f.Album.pageNumberText!.Content);
        Assert.False(f.Album.prevPageButton!.Interactable);
        Assert.True(f.Album.nextPageButton!.Interactable);
    }

    [Fact]
    public void A_page_turn_begun_during_the_opening_clip_is_not_released_by_the_clip_ending()
    {
        using var f = new AlbumFixture();
        f.TapBook();
        // By now the controls are released but the clip still has time to run, so a turn begun
        // here overlaps the end of the clip.
        f.Host.StepSeconds(0.6f, AlbumFixture.DT);
        Assert.False(f.Album.isAnimating);
        f.Album.NextPage();

        // The clip (1.2 s) ends in the middle of the turn; the turn keeps the flag.
        f.Host.StepSeconds(0.5f, AlbumFixture.DT);
        Assert.False(f.Album.bookAnimation!.IsPlaying());
        Assert.True(f.Album.isAnimating);
        // A second turn asked for while the first is running is ignored, which is why the page
        // ends at 1 with a single PageFlip.
        f.Album.NextPage();
        f.Host.StepSeconds(1.5f, AlbumFixture.DT);

        Assert.Equal(1, f.Album.currentPage);
        Assert.False(f.Album.isAnimating);
        Assert.Equal(1, f.Played.Count(n => n == "PageFlip"));
    }

    [Fact]
    public void Without_an_opening_clip_the_pulse_runs_at_once_and_the_controls_follow_the_delay()
    {
        // No player: the new character pulses inside the tap frame.
        using (var f = new AlbumFixture([5], newCharacter: 5, adjust: a => a.bookAnimation = null))
        {
            f.Host.PointerDown(f.PointerAt(f.Book.Position), AlbumFixture.DT);
            Assert.True(f.Album.isBookOpen);
            Assert.False(f.Album.isAnimating);
            // The key reading 0 shows that the pulse has used up the new character. The flag is
            // clear already, yet the controls still wait for their delay.
            Assert.Equal(0, LocalPreferences.GetInt(AlbumController.NEW_CHARACTER_KEY));
            Assert.False(f.Album.backButton!.GameObject.ActiveSelf);
            f.Host.StepSeconds(0.5f, AlbumFixture.DT);
            Assert.True(f.Album.backButton.GameObject.ActiveSelf);
        }

        // A player without the named clip: a wait of 0 s, so the flag clears in the next frame.
        using (var f = new AlbumFixture(adjust: a => a.openAnimationName = "Missing"))
        {
            f.Host.PointerDown(f.PointerAt(f.Book.Position), AlbumFixture.DT);
            Assert.True(f.Album.isAnimating);
            f.Host.Step(AlbumFixture.DT);
            Assert.False(f.Album.isAnimating);
        }
    }

    private static int Total => Catalogue.Entries.Count;

    private static string Count(int count) => count.ToString(CultureInfo.InvariantCulture) + "/" + Total.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Covers an empty album, one entry short and a full one. With a total of 21 the middle row
    /// expects 20/21 and a fill of about 0.952; the 1f keeps the division in floating point.
    /// </summary>
    public static TheoryData<int, string, float, string> Progresses => new()
    {
        { 0, Count(0), 0f, AlbumTexts.PrizeReminder(Total) },
        { Total - 1, Count(Total - 1), (Total - 1f) / Total, AlbumTexts.PrizeReminder(1) },
        { Total, Count(Total), 1f, AlbumTexts.PrizeWon },
    };

    [Theory]
    [MemberData(nameof(Progresses))]
    public void Progress_shows_the_count_the_bar_and_the_reminder(int collected, string count, float fill, string reminder)
    {
        // Indices run from 1 and the joker has the last, so only the full row includes it and
        // expects the prize text.
        using var f = new AlbumFixture(Enumerable.Range(1, collected));
        Assert.Equal(count, f.Album.collectionProgressText!.Content);
        Assert.Equal(fill, f.Album.progressSlider!.FillAmount, 5);
        Assert.Equal(reminder, f.Album.prizeReminderText!.Content);
    }

    [Fact]
    public void The_reminder_follows_the_joker_not_the_count()
    {
        // The joker alone has won; a count that reaches the total without it has not.
        using (var f = new AlbumFixture([Catalogue.Joker.Index]))
        {
            Assert.Equal((Count(1), AlbumTexts.PrizeWon), (f.Album.collectionProgressText!.Content, f.Album.prizeReminderText!.Content));
        }

        using (var f = new AlbumFixture(Enumerable.Range(1, Total - 1)))
        {
            // All entries but the joker are held already, so the id that lifts the count to the
            // total is one outside the catalogue.
            f.Collection.AddCharacter("LJZZ99");
            Assert.Equal((Count(Total), AlbumTexts.PrizeReminder(1)), (f.Album.collectionProgressText!.Content, f.Album.prizeReminderText!.Content));
        }
    }

    [Fact]
    public void Collection_changes_refresh_the_progress_and_a_reset_returns_to_the_first_page()
    {
        using var f = new AlbumFixture([1, 2]);
        // The opening has to finish first, since isAnimating blocks page turns.
        f.OpenAndSettle();
        f.Collection.AddCharacter(AlbumFixture.IdOf(3));
        // No frame is stepped between the change and the check, so the text must be refreshed
        // within the call itself.
        Assert.Equal(Count(3), f.Album.collectionProgressText!.Content);

        // Page index n shows pages 2n + 1 and 2n + 2, so 3 gives 7-8.
        f.Album.GoToPage(3);
        Assert.Equal("7-8", f.Album.pageNumberText!.Content);
        f.Collection.ResetCollection();

        Assert.Equal(Count(0), f.Album.collectionProgressText.Content);
        Assert.Equal(AlbumTexts.PrizeReminder(Total), f.Album.prizeReminderText!.Content);
        Assert.Equal(0, f.Album.currentPage);
        Assert.Equal("1-2", f.Album.pageNumberText.Content);
        Assert.Equal(1, f.Album.leftPageController!.PageNumber);
        Assert.Contains(f.Capture.Lines, l => l.Text == "Album has been reset to first page");
    }
}
