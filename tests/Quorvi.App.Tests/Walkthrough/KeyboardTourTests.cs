/*
 * Drives the app's screens and dialogs with key presses and typed text alone, and checks where the
 * focus goes. Round is the core: it tabs through a full circle, repeats it backwards and returns
 * the names in order, so a test can compare them with the expected controls. Press and FocusOn tab
 * to a control by name before a key is sent, and Type sends text to the field that is being
 * edited. The tests look at the focus only after Settle or a few frames, because screens and
 * panels move it while they open and close. All of it runs on one rig per test, made on first use.
 */
using Quorvi.App.Album;
using Quorvi.App.Collection;
using Quorvi.App.Platform.Permissions;
using Quorvi.App.Prize;
using Quorvi.App.Scanning;
using Quorvi.App.Tests.Scanning;
using Quorvi.Catalog;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Walkthrough;

/// <summary>
/// Every screen and dialog worked from the keyboard alone: Tab goes round all of its controls and
/// back to the first (Shift+Tab the same way backwards), Enter and Space press, Escape goes back
/// where there is a way back, and the paths from a scan to the album and from a joker to the
/// reset question need no pointer.
/// </summary>
public sealed class KeyboardTourTests : IDisposable
{
    private const string JOKER = "JK7W2Q9XLM";
    /// <summary>
    /// A test that needs a special rig must assign this before it first reads rig; after that the
    /// default one exists and a new assignment would leave it undisposed.
    /// </summary>
    private ScannerRig? ownRig;

    private ScannerRig rig => ownRig ??= new ScannerRig();

    public void Dispose() => ownRig?.Dispose();

    /// <summary>
    /// Asked afresh on each read, and null when no control has the focus.
    /// </summary>
    private static Selectable? Focus => EventSystem.Current.KeyboardFocus;

    private void Key(Key key) => rig.Host.PressKey(key);

    /// <summary>
    /// Shift is held only around this one press; left in KeysHeld it would turn the following Tabs
    /// backwards.
    /// </summary>
    private void ShiftTab()
    {
        rig.Host.NextInput.KeysHeld.Add(Engine.Hosting.Key.Shift);
        rig.Host.PressKey(Engine.Hosting.Key.Tab);
        rig.Host.NextInput.KeysHeld.Remove(Engine.Hosting.Key.Shift);
    }

    /// <summary>
    /// Tabs until the focus comes back to where the round began and returns the controls met in order;
    /// then Shift+Tab must meet the same controls in the opposite order. A focus that sticks or is lost fails.
    /// </summary>
    private string[] Round(string? start = null)
    {
        // The circle starts wherever the focus happens to be. With the focus on Scan Button the
        // controls met may be Swaps, Settings, Overview, Scan; asking for "Settings Button" as
        // start turns that into Settings, Overview, Scan, Swaps. Controls are compared as objects,
        // not by name, because names such as "Spare Plus" can occur more than once.
        var seen = new List<Selectable>();
        // Sixty presses bound the search, so a screen with that many controls or more would fail
        // here and need a higher limit.
        for (int i = 0; i < 60; i++)
        {
            Key(Engine.Hosting.Key.Tab);
            var focus = Focus;
            Assert.True(focus != null, "Tab left no control focused after " + Names(seen));
            if (seen.Count > 0 && focus == seen[0])
            {
                // The focus is on the first control again. Shift+Tab therefore meets the last one
                // first and ends on the first, so for A, B, C the list is C, B, A and reversing it
                // must give the forward order. The focus is left on the first control met, which
                // callers rely on when they press Enter next.
                var backwards = new List<Selectable>();
                for (int j = 0; j < seen.Count; j++)
                {
                    ShiftTab();
                    backwards.Add(Focus!);
                }
                backwards.Reverse();
                Assert.Equal(Names(seen), Names(backwards));
                // The round as it goes from its first control in reading order.
                var names = seen.Select(s => s.Name).ToList();
                // A start that is not in the round gives -1; Skip and Take then leave the list as
                // it was met, and the caller's comparison fails for want of that name.
                int first = names.IndexOf(start ?? names[0]);
                return [.. names.Skip(first), .. names.Take(first)];
            }
            // Meeting a control again that is not the first means the focus is caught in a smaller
            // loop, such as A, B, C, B.
            Assert.DoesNotContain(focus, seen);
            seen.Add(focus!);
        }
        Assert.Fail("Tab never came back round: " + Names(seen));
        // Assert.Fail throws, so this is not reached; the compiler still wants a value on this
        // path.
        return [];
    }

    /// <summary>
    /// The null check matters for the backwards list, where a lost focus is added as null and then
    /// shows as an empty name.
    /// </summary>
    private static string Names(IEnumerable<Selectable> controls) => string.Join(", ", controls.Select(c => c?.Name));

    /// <summary>Tabs to the named control (failing when it is not on the way round) and presses Enter.</summary>
    private void Press(string name, Key key = Engine.Hosting.Key.Enter)
    {
        FocusOn(name);
        Key(key);
    }

    private void FocusOn(string name)
    {
        // Presses nothing when the control already has the focus. The match is by name, so with
        // repeated names it stops at the first one met.
        for (int i = 0; i < 60 && Focus?.Name != name; i++) Key(Engine.Hosting.Key.Tab);
        Assert.True(Focus?.Name == name, $"Tab never reached {name}; the focus is on {Focus?.Name}");
    }

    /// <summary>
    /// The text goes to the field being edited, so the caller must have put one into that state
    /// first.
    /// </summary>
    private void Type(string text)
    {
        rig.Host.TypeText(text);
    }

    private void WaitForScreen(AppScreen screen) =>
        Assert.True(rig.StepUntil(() => AppManager.Instance!.CurrentScreen == screen && !AppManager.Instance.loadingScreen!.ActiveSelf), "never reached " + screen + "; on " + AppManager.Instance!.CurrentScreen);

    /// <summary>
    /// Called after a screen or page change, so that the movement is over before the focus is
    /// examined or another key is sent.
    /// </summary>
    private void Settle() => rig.Host.StepSeconds(1.2f);

    [Fact]
    public void Onboarding_to_a_scan_by_a_typed_picture_path_and_on_to_the_album_by_keys_alone()
    {
        using var folder = new TempFolder();
        var picture = Path.Combine(folder.Path, "my code.png");
        // The file name contains a space and its path is typed between double quotes further down,
        // so the entry has to accept a quoted path.
        File.WriteAllBytes(picture, QrImage.CreatePng(Catalogue.Entries[2].Id));
        rig.StartApp(AppScreen.Onboarding);
        Settle();
        // With a single control the second Tab lands on it again, which closes the round at once.
        Assert.Equal(["Next Button"], Round("Next Button"));
        Key(Engine.Hosting.Key.Enter);
        Settle();
        // The focus stays on the button now in the pressed one's place.
        Assert.Equal("Next Button", Focus?.Name);
        Key(Engine.Hosting.Key.Space);
        Settle();
        Assert.Equal(["Final Button"], Round("Final Button"));
        Key(Engine.Hosting.Key.Enter);
        WaitForScreen(AppScreen.AlbumDashboard);
        Settle();
        // A newly shown album has nothing focused, so a stray Enter on arrival would press no
        // button.
        Assert.Null(Focus);

        Assert.Equal(["Settings Button", "Overview Button", "Scan Button", "Swaps Button"], Round("Settings Button"));
        Press("Scan Button");
        WaitForScreen(AppScreen.QRScanner);
        rig.Host.StepFrames(3);
        Assert.Equal(["Back Button", "Picture File Button", "Manual Entry Button"], Round("Back Button"));

        // Each card keeps the focus inside it; Escape closes it.
        Press("Manual Entry Button");
        var manual = GameObject.FindObjectOfType<ManualCodeEntry>()!;
        Assert.True(manual.IsOpen);
        Assert.True(manual.codeField!.IsFocused, "the code field is ready for typing");
        // Enter in the empty field must answer with the message and leave the card open, as the
        // round of its three controls afterwards shows.
        Key(Engine.Hosting.Key.Enter);
        Assert.Equal(ManualCodeEntry.EMPTY, manual.messageText!.Content);
        Assert.Equal(["Input", "Cancel Button", "OK Button"], Round("Input"));
        Key(Engine.Hosting.Key.Escape);
        Assert.False(manual.IsOpen);

        Press("Picture File Button");
        var entry = GameObject.FindObjectOfType<PictureFileEntry>()!;
        Assert.True(entry.IsOpen && entry.pathField!.IsFocused);
        Key(Engine.Hosting.Key.Enter);
        Assert.Equal(PictureFileEntry.EMPTY, entry.messageText!.Content);
        Assert.Equal(["Input", "Cancel Button", "OK Button"], Round("Input"));
        Press("Cancel Button", Engine.Hosting.Key.Space);
        Assert.False(entry.IsOpen);
        Assert.Equal(AppScreen.QRScanner, AppManager.Instance!.CurrentScreen);

        Press("Picture File Button");
        Type(Path.Combine(folder.Path, "missing.png"));
        Key(Engine.Hosting.Key.Enter);
        Assert.Equal(PictureFileEntry.NOT_FOUND, entry.messageText.Content);
        Press("Input");
        Assert.True(entry.pathField.IsFocused);
        // Clears the path that was not found, so that the field holds only the quoted one when
        // Enter is pressed.
        entry.pathField.Text = "";
        Type("\"" + picture + "\"");
        Key(Engine.Hosting.Key.Enter);
        Assert.False(entry.IsOpen);
        Assert.True(rig.StepUntil(() => rig.Logged(LogLevel.Info, "QR Code detected: " + Catalogue.Entries[2].Id)));
        WaitForScreen(AppScreen.CharacterAdded);
        Settle();
        Assert.Equal(["Album Button"], Round("Album Button"));
        Key(Engine.Hosting.Key.Enter);
        WaitForScreen(AppScreen.AlbumDashboard);
        Assert.Contains(Catalogue.Entries[2].Id, rig.StoredCollection());
    }

    [Fact]
    public void Without_the_camera_permission_the_scanner_asks_again_by_keys_and_escape_goes_back()
    {
        // Assigned before rig is read for the first time, so the property hands out this rig and
        // not a default one.
        ownRig = new ScannerRig(permission: new DesktopCameraPermission(CameraPermissionMode.Denied));
        rig.StartApp(AppScreen.AlbumDashboard);
        Settle();
        Press("Scan Button");
        WaitForScreen(AppScreen.QRScanner);
        // The button must be found and also active in the hierarchy before the round is taken, or
        // it might be missing from it.
        Assert.True(rig.StepUntil(() => GameObject.Find("Ask Again Button") is { ActiveInHierarchy: true }));
        rig.Host.StepFrames(3);
        Assert.Equal(["Back Button", "Picture File Button", "Manual Entry Button", "Ask Again Button"], Round("Back Button"));
        Key(Engine.Hosting.Key.Escape);
        WaitForScreen(AppScreen.AlbumDashboard);
    }

    [Fact]
    public void The_album_its_overview_grid_and_the_settings_with_the_restore_view_by_keys()
    {
        rig.StartApp(AppScreen.AlbumDashboard);
        // Storing the first six entries fixes the numbers used below: entries 1 to 6 are found, 7
        // to 21 are missing.
        foreach (var entry in Catalogue.Entries.Take(6)) Assert.True(rig.Wait(Quorvi.App.Cloud.FirebaseManager.Instance!.AddCharacterToCollection(entry.Id)));
        Settle();

        Press("Overview Button");
        var overview = GameObject.FindObjectOfType<CollectionOverview>()!;
        Assert.True(overview.IsOpen);
        rig.Host.Step();
        // The panel takes the focus from the button it opened over.
        Assert.Equal("Close Button", Focus?.Name);
        var round = Round("Close Button");
        // The entries in reading order; each found one's spare buttons are on the way as well.
        Assert.Equal(["Close Button", "Filter Button", .. Enumerable.Range(1, 21).Select(i => "Entry " + i)], round.Where(name => !name.StartsWith("Spare ", StringComparison.Ordinal)));
        Assert.Contains("Spare Plus", round);
        // The arrows walk the grid: four to a row.
        FocusOn("Entry 6");
        // Traced through the grid: 6 right is 7, down adds four to make 11, left is 10, and two
        // steps up take away eight to reach 2.
        Key(Engine.Hosting.Key.Right);
        Assert.Equal("Entry 7", Focus?.Name);
        Key(Engine.Hosting.Key.Down);
        Assert.Equal("Entry 11", Focus?.Name);
        Key(Engine.Hosting.Key.Left);
        Assert.Equal("Entry 10", Focus?.Name);
        Key(Engine.Hosting.Key.Up);
        Key(Engine.Hosting.Key.Up);
        Assert.Equal("Entry 2", Focus?.Name);
        Press("Filter Button", Engine.Hosting.Key.Space);
        Assert.True(overview.MissingOnly);
        // Range(7, 15) runs from 7 to 21, the fifteen missing entries. This comparison has no
        // allowance for spare buttons, so none may be on the way here.
        Assert.Equal(["Close Button", "Filter Button", .. Enumerable.Range(7, 15).Select(i => "Entry " + i)], Round("Close Button"));
        Key(Engine.Hosting.Key.Escape);
        Assert.False(overview.IsOpen);
        // One frame is stepped after closing before the focus is read back on the button that
        // opened the panel.
        rig.Host.Step();
        Assert.Equal("Overview Button", Focus?.Name);

        // Enter on an entry opens the book at its page; Escape there is the book's Back.
        Press("Overview Button");
        Press("Filter Button");
        // Entry 9 is not among the six found, so it is on the way whether or not the filter shows
        // only missing entries.
        Press("Entry 9");
        Assert.False(overview.IsOpen);
        var album = GameObject.FindObjectOfType<AlbumController>()!;
        Assert.True(rig.StepUntil(() => album.isBookOpen && !album.isAnimating));
        // Pages count from zero, so entry 9 is page 8.
        Assert.Equal(8, album.currentPage);
        rig.Host.StepSeconds(2f);
        // No start is given, so the names come in the order met, and only their presence is
        // checked.
        var open = Round();
        Assert.Contains("Back Button", open);
        Assert.Contains("Next Page Button", open);
        Assert.Contains("Previous Page Button", open);
        Key(Engine.Hosting.Key.Escape);
        // The book's Back loads the scene afresh. CurrentScreen is the album in both states, so it
        // takes the count of two to show that the return has happened.
        Assert.True(rig.StepUntil(() => rig.LoadedScenes.Count(s => s == "AlbumDashboardScene") == 2));
        WaitForScreen(AppScreen.AlbumDashboard);
        Settle();

        // Moving to another device needs a server: its buttons are off here and Tab passes them by.
        Press("Settings Button");
        var settings = GameObject.FindObjectOfType<SettingsPanel>()!;
        Assert.True(settings.IsOpen);
        rig.Host.Step();
        var settingsRound = Round("Close Button");
        // Only the first six names are compared in order; the controls after them can grow without
        // breaking this line.
        Assert.Equal(["Close Button", "Backup Folder", "Save Backup Button", "Restore Button", "Camera Button", "Ask Again Button"], settingsRound.Take(6));
        Assert.Contains("Speech Button", settingsRound);
        Assert.DoesNotContain("Give Button", settingsRound);
        Assert.DoesNotContain("Scan Button", settingsRound);
        // Saving first makes sure that the restore view has a backup to list.
        Press("Save Backup Button");
        Press("Restore Button");
        rig.Host.Step();
        var restore = Round();
        Assert.Contains("Backup 1", restore);
        Assert.DoesNotContain("Save Backup Button", restore);
        // The first Escape closes only the restore view and the second closes the settings, so
        // each key press undoes one level.
        Key(Engine.Hosting.Key.Escape);
        Assert.True(settings.IsOpen);
        Key(Engine.Hosting.Key.Escape);
        Assert.False(settings.IsOpen);
        rig.Host.Step();
        Assert.Equal("Settings Button", Focus?.Name);
        Assert.Equal(["Settings Button", "Overview Button", "Scan Button", "Swaps Button"], Round("Settings Button"));
    }

    [Fact]
    public void A_joker_typed_by_keys_leads_through_the_share_view_and_the_shipping_form_to_the_reset_question()
    {
        rig.StartApp(AppScreen.QRScanner);
        rig.ProvisionJoker(JOKER, isUsed: false, type: 1);
        rig.Host.StepFrames(3);
        Press("Manual Entry Button");
        // Typed in lower case although the joker was provisioned in upper case; reaching the prize
        // shows that manual entry takes either.
        Type(JOKER.ToLowerInvariant());
        Key(Engine.Hosting.Key.Enter);
        WaitForScreen(AppScreen.PrizeRedemption);
        Settle();
        Assert.Equal(["Shipping Button", "Share Button"], Round("Shipping Button"));

        Press("Share Button");
        rig.Host.StepSeconds(1f);
        Assert.Equal(["Twitter Button", "Facebook Button", "Instagram Button", "Back Button"], Round("Twitter Button"));
        Key(Engine.Hosting.Key.Escape);
        // The first load followed the typed code, so the second one marks the return from the
        // share view.
        Assert.True(rig.StepUntil(() => rig.LoadedScenes.Count(s => s == "PrizeRedemptionScene") == 2));
        WaitForScreen(AppScreen.PrizeRedemption);
        Settle();

        Press("Shipping Button");
        WaitForScreen(AppScreen.ShippingInfo);
        Settle();
        Assert.Equal(["Back Button", "Full Name Input", "Email Input", "Full Address Input", "Phone Number Input", "Confirm Button"], Round("Back Button"));
        // Escape is the form's Back.
        Key(Engine.Hosting.Key.Escape);
        WaitForScreen(AppScreen.PrizeRedemption);
        Settle();
        Press("Shipping Button");
        WaitForScreen(AppScreen.ShippingInfo);
        Settle();

        // Enter starts typing in a field, Tab there goes on to the next field.
        var form = GameObject.FindObjectOfType<ShippingInfoController>()!;
        // The form was left and opened again, so this is a new controller, fetched after the last
        // WaitForScreen. Press both focuses the field and starts the typing in it.
        Press("Full Name Input");
        Type("Ayse Yilmaz");
        Key(Engine.Hosting.Key.Tab);
        Type("ayse@example.com");
        Key(Engine.Hosting.Key.Tab);
        Type("Çiçek Sok. 5, Kadıköy, İstanbul");
        Key(Engine.Hosting.Key.Tab);
        Type("05321234567");
        // While a field is being edited Escape only ends the typing; the screen must stay, unlike
        // the Escape above, which was pressed with no field in use.
        Key(Engine.Hosting.Key.Escape);
        Assert.Equal(AppScreen.ShippingInfo, AppManager.Instance!.CurrentScreen);
        Assert.Equal(("Ayse Yilmaz", "ayse@example.com", "05321234567"), (form.fullNameInput!.Text, form.emailInput!.Text, form.phoneNumberInput!.Text));
        Press("Confirm Button");
        Assert.True(rig.StepUntil(() => form.resetConfirmationPanel!.ActiveSelf, 10), "the reset question never came: " + form.statusText!.Content);
        rig.Host.StepSeconds(0.5f);
        // The focus starts on the answer that keeps the collection, so an Enter pressed in haste
        // deletes nothing.
        Assert.Equal("No Button", Focus?.Name);
        Assert.Equal(["No Button", "Yes Button"], Round("No Button"));
        // Escape answers with the answer that keeps the collection.
        Key(Engine.Hosting.Key.Escape);
        WaitForScreen(AppScreen.AlbumDashboard);
        // The joker was the only code entered, so this also shows that a joker by itself makes the
        // collection complete.
        Assert.True(CollectionManager.Instance!.IsCollectionComplete(), "the collection was kept");
    }
}
