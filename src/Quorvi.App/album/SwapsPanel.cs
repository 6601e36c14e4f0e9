/*
 * Shows what the server says about a collector's friends, requests and swaps, and sends the
 * collector's answers back. Build makes the views and Start connects the buttons. The friend and
 * swap actions hand a call to Run, which starts RunAsync; that makes the call, reads the whole
 * overview again and has Draw rebuild the rows from it. ShowCode has its own path to fill the
 * friend code view, but shares the working task with Run, so a new action is dropped while either
 * is busy. ShareList uses the overview last read, so it needs an earlier successful read.
 */
using System.Globalization;
using System.Numerics;
using Quorvi.App.Cloud;
using Quorvi.App.Prize;
using Quorvi.App.Screens;
using Quorvi.App.Texts;
using Quorvi.Catalog;
using Quorvi.Cloud.Swaps;
using Quorvi.Codes;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Album;

/// <summary>
/// Swapping dolls with friends met in person: this collector's friend code (QR and typed), a
/// field for a friend's code, requests to accept, each friend's match with the best one-for-one
/// swap, swaps of three, and the proposals with a yes or no each. Nothing here is free text.
/// </summary>
/// <summary>A friend code read by the scanner, handed to the album's swaps panel.</summary>
public sealed record ScannedFriendCode(string Code);

/// <summary>
/// The controls are nullable because a panel can lack some of them: without a Java bridge, Build
/// leaves out the share button, its card and the share view.
/// </summary>
public sealed class SwapsPanel : Component
{

    public GameObject? panel;
    public Button? closeButton;
    public Button? refreshButton;
    public Text? nameLine;
    public InputField? nameField;
    public Button? nameButton;
    public Button? showCodeButton;
    public InputField? codeField;
    public Button? addButton;
    public Text? message;
    /// <summary>
    /// Parent of the rows. Draw destroys all its children, so nothing else may be placed in it.
    /// </summary>
    public Transform? list;

    public GameObject? codeView;
    public Text? codeText;
    public RawImage? codePicture;
    public Text? codeValid;
    public Button? codeCloseButton;

    public Button? shareButton;
    public GameObject? shareListView;
    public Text? needList;
    public Text? giveList;
    public Sharing.SocialSharingController? shareView;

    /// <summary>
    /// Holds the last call, also after it has ended; null before the first. Tests for a running
    /// call therefore look at IsCompleted.
    /// </summary>
    private Task? working;
    private Texture2D? qrTexture;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    /// <summary>What the server said last.</summary>
    public SwapOverview? Shown { get; private set; }

    public Task? Working => working;

    /// <summary>The rows shown now, by name, for tests and scripts.</summary>
    public IEnumerable<string> RowTexts => list == null ? [] : list.Children.Select(c => c.GameObject.GetComponentInChildren<Text>()?.Content ?? "");

    /// <summary>
    /// A character the catalogue does not know is shown by its id, so the row can still be drawn.
    /// </summary>
    public static string NameOf(string character) => Catalogue.Find(character)?.Name ?? character;

    /// <summary>"you can give 3, they can give 2".</summary>
    public static string MatchLine(PairMatch match) =>
        AlbumTexts.SwapMatch(match.CanGive.Count, match.CanGet.Count);

    /// <summary>One deal in words: "You → Can: Bubba Bloom · Can → You: Luma Lark".</summary>
    public static string DealLine(DealView deal) => (deal.Parties.Count == 3 ? AlbumTexts.SwapOfThree + ": " : "") +
        string.Join(" · ", deal.Gives.Select(g => $"{Party(deal, g.From)} → {Party(deal, g.To)}: {NameOf(g.Character)}"));

    /// <summary>
    /// The queued case must stand before the plain open one, which would match it too. For a deal
    /// this collector has confirmed, the line names those still missing: with parties me, A and B,
    /// confirmed by me and A, it names B. A state not listed shows the server's message, or else
    /// the state itself.
    /// </summary>
    public static string StateLine(DealView deal) => deal.State switch
    {
        DealStates.Open when deal.Queued => AlbumTexts.DealQueued,
        DealStates.Open => deal.ConfirmedByMe
            ? AlbumTexts.DealWaiting(string.Join(", ", deal.Parties.Where(p => !deal.ConfirmedBy.Contains(p)).Select(p => Party(deal, p))))
            : AlbumTexts.DealProposed,
        DealStates.Settled => AlbumTexts.DealSettled,
        DealStates.Declined => AlbumTexts.DealDeclined,
        DealStates.Cancelled => AlbumTexts.DealCancelled,
        _ => deal.Message ?? deal.State,
    };

    /// <summary>
    /// A handle without a nickname becomes "?" instead of failing the whole line.
    /// </summary>
    private static string Party(DealView deal, string handle) => handle == SwapParties.Me ? AlbumTexts.SwapYou : deal.Nicknames.GetValueOrDefault(handle, "?");

    protected override void Start()
    {
        closeButton?.OnClick.AddListener(Close);
        refreshButton?.OnClick.AddListener(Refresh);
        shareButton?.OnClick.AddListener(ShareList);
        codeCloseButton?.OnClick.AddListener(() => codeView?.SetActive(false));
        showCodeButton?.OnClick.AddListener(ShowCode);
        // The field is read at the click, so the listener sends what is typed at that moment.
        addButton?.OnClick.AddListener(() => AddFriend(codeField?.Text ?? ""));
        nameButton?.OnClick.AddListener(() => SaveName(nameField?.Text ?? ""));
        // A code from the scanner opens the panel and is used at once. Open is not called here,
        // because its Refresh would occupy the working task and AddFriend could then be dropped;
        // AddFriend reads the overview afterwards anyway.
        if (AppManager.Instance?.Arrival is ScannedFriendCode scanned)
        {
            panel?.SetActive(true);
            if (album != null)
            {
                album.Enabled = false;
            }

            AddFriend(scanned.Code);
        }
    }

    /// <summary>The book under the panel answers taps through its own ray: kept still while the panel shows.</summary>
    public AlbumController? album;

    /// <summary>
    /// Hides a friend code left open last time and reads the overview again, since the rows may be
    /// out of date.
    /// </summary>
    public void Open()
    {
        panel?.SetActive(true);
        codeView?.SetActive(false);
        if (album != null)
        {
            album.Enabled = false;
        }

        Refresh();
    }

    /// <summary>
    /// Does not stop a running call; its result is still drawn into the hidden panel.
    /// </summary>
    public void Close()
    {
        panel?.SetActive(false);
        if (album != null)
        {
            album.Enabled = true;
        }
    }

    /// <summary>
    /// With no call to make, Run just reads the overview and redraws.
    /// </summary>
    public void Refresh() => Run(null, null);

    /// <summary>The list as the picture says it: names in album order; spares with their count.</summary>
    public static (string Need, string Give) ListTexts(SwapOverview overview)
    {
        ArgumentNullException.ThrowIfNull(overview);
        string need = overview.Needs.Count == 0 ? AlbumTexts.SwapListNothingNeeded : string.Join('\n', overview.Needs.Select(NameOf));
        // The count is added from two upwards: spares of A once and B three times give "A" and "B
        // ×3" on separate lines.
        string give = overview.Spares.Count == 0 ? AlbumTexts.SwapListNothingSpare : string.Join('\n', overview.Spares.Select(s => s.Value > 1 ? $"{NameOf(s.Key)} ×{s.Value}" : NameOf(s.Key)));
        return (need, give);
    }

    /// <summary>
    /// Needs are counted by character and spares by piece. Two needs, with A spare once and B three
    /// times, give 2 and 4, though the card lists two spare names.
    /// </summary>
    public static string ShareMessage(SwapOverview overview) =>
        AlbumTexts.SwapListMessage(overview.Needs.Count, overview.Spares.Values.Sum());

    /// <summary>Shows the list card and the share view over it, which takes the card's picture.</summary>
    public void ShareList()
    {
        // Shown is null until an overview has been read, and there is then nothing to put on the
        // card.
        if (Shown is not { } overview || shareView == null || shareListView == null)
        {
            return;
        }

        var (need, give) = ListTexts(overview);
        // The card is filled and shown before the share view comes on, since that view takes its
        // picture from the card.
        Set(needList, need);
        Set(giveList, give);
        shareListView.SetActive(true);
        shareView.fixedMessage = ShareMessage(overview);
        shareView.GameObject.SetActive(true);
    }

    /// <summary>
    /// Uses the same working task as Run, so asking for a code and changing the list exclude each
    /// other.
    /// </summary>
    public void ShowCode()
    {
        if (working is { IsCompleted: false } || FirebaseManager.Instance?.Swaps is not { } swaps)
        {
            return;
        }

        working = ShowCodeAsync(swaps);
    }

    private async Task ShowCodeAsync(ISwaps swaps)
    {
        codeView?.SetActive(true);
        // Stands in for the code while the server is asked, and clears what an earlier call left.
        Set(codeText, "…");
        Set(codeValid, "");
        // SwapCallAsync hands back null when the call went well and a text to show when it did
        // not.
        string? error = await FirebaseManager.Instance!.SwapCallAsync(async s =>
        {
            FriendCode code = await s.CreateFriendCodeAsync();
            // Leaves the callback if the panel was destroyed during the wait, before its labels
            // and picture are touched.
            if (IsDestroyed)
            {
                return;
            }

            Set(codeText, FriendCodes.Grouped(code.Code));
            // The expiry is turned into the device's local time. The invariant culture keeps the
            // colon, which some cultures would replace with their own time separator.
            Set(codeValid, AlbumTexts.FriendCodeValid(code.ExpiresAt.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture)));
            ShowQr(FriendCodes.QrPayload(code.Code));
        });
        _ = swaps;
        if (error is not null && !IsDestroyed)
        {
            // Takes the dots away again and gives the error in the line where the time would be.
            Set(codeText, "");
            Set(codeValid, error);
        }
    }

    /// <summary>
    /// The field is emptied after the server took the code; if the call throws, that line is not
    /// reached and the typed text stays for correcting.
    /// </summary>
    public void AddFriend(string typed) => Run(async s =>
    {
        string name = await s.UseFriendCodeAsync(typed);
        if (codeField != null)
        {
            codeField.Text = "";
        }

        return AlbumTexts.FriendAsked(name);
    }, "adding a friend");

    /// <summary>
    /// Returns no message of its own, as the name line drawn from the new overview shows the
    /// result.
    /// </summary>
    public void SaveName(string name) => Run(async s =>
    {
        await s.SetNicknameAsync(name);
        return null;
    }, "saving the nickname");

    /// <summary>
    /// The gives must describe the whole deal, one entry for each character that changes hands. The
    /// message is the state of the deal the server returns.
    /// </summary>
    public void Propose(IReadOnlyList<SwapGive> gives) => Run(async s =>
    {
        DealView deal = await s.ProposeAsync(gives);
        return StateLine(deal);
    }, "proposing a swap");

    public void Confirm(string dealId) => Run(async s => StateLine(await s.ConfirmAsync(dealId)), "confirming a swap");

    /// <summary>
    /// Serves both for saying no to a deal and for cancelling one's own; the server gets the same
    /// call.
    /// </summary>
    public void Decline(string dealId) => Run(async s => StateLine(await s.DeclineAsync(dealId)), "declining a swap");

    public void Accept(string friendId) => Run(async s =>
    {
        await s.AcceptFriendAsync(friendId);
        return null;
    }, "accepting a friend");

    /// <summary>
    /// Draw also uses this to withdraw a request and to turn one down, with the request's FriendId.
    /// </summary>
    public void Unfriend(string friendId) => Run(async s =>
    {
        await s.UnfriendAsync(friendId);
        return null;
    }, "ending a friendship");

    /// <summary>Runs one call (or none), then reads everything again and redraws.</summary>
    private void Run(Func<ISwaps, Task<string?>>? call, string? what)
    {
        // An action asked for during a running call is dropped, not queued, so two calls from this
        // panel do not overlap.
        if (working is { IsCompleted: false } || FirebaseManager.Instance is not { } firebase)
        {
            return;
        }

        _ = what;
        working = RunAsync(firebase, call);
    }

    private async Task RunAsync(FirebaseManager firebase, Func<ISwaps, Task<string?>>? call)
    {
        string? said = null;
        if (call is not null)
        {
            // The lambda keeps the call's own text in said. An error then takes its place, and
            // null from both leaves nothing to say.
            string? error = await firebase.SwapCallAsync(async s => said = await call(s));
            said = error ?? said;
        }

        // Read after a failed call as well, so the rows match the server's present state either
        // way.
        var (overview, problem) = await firebase.SwapOverviewAsync();
        if (IsDestroyed)
        {
            return;
        }

        // The outcome of the call comes before a problem with reading. With neither, the empty
        // text clears the last message.
        Set(message, said ?? problem ?? "");
        // When reading failed, the rows and Shown stay as they were from the last good read.
        if (overview is not null)
        {
            Shown = overview;
            Draw(overview);
        }
    }

    /// <summary>
    /// Rebuilds the list from nothing, in the order requests, deals, friends, swaps of three. The
    /// buttons capture the ids of this overview, so each acts on the entry it was drawn for.
    /// </summary>
    private void Draw(SwapOverview overview)
    {
        Set(nameLine, AlbumTexts.NicknameLine(overview.Nickname));
        if (list == null)
        {
            return;
        }

        // Goes through a copy, as destroying children can change the collection being walked.
        foreach (var child in list.Children.ToArray())
        {
            GameObject.Destroy(child.GameObject);
        }

        // The top edge of the next row. Row receives it by reference and lowers it: 0, -170, -340
        // and so on.
        float y = 0;
        foreach (FriendRequest request in overview.Requests)
        {
            if (request.AskedByMe)
            {
                Row(ref y, "Request", AlbumTexts.FriendWaiting(request.Nickname), UiKit.Soft, ("Withdraw", AlbumTexts.SwapWithdraw, UiKit.ButtonGrey, () => Unfriend(request.FriendId)));
            }
            else
            {
                Row(ref y, "Request", AlbumTexts.FriendAsks(request.Nickname), Color.White,
                    ("Accept", AlbumTexts.SwapAccept, UiKit.ButtonBlue, () => Accept(request.FriendId)), ("Decline", AlbumTexts.SwapDecline, UiKit.ButtonGrey, () => Unfriend(request.FriendId)));
            }
        }

        // Shows at most the first six deals, in the order the server gave them.
        foreach (DealView deal in overview.Deals.Take(6))
        {
            // An open deal not yet confirmed here gets yes and no. Once confirmed it keeps one
            // button, named Cancel for the proposer and Decline for others, with the same call
            // behind both. A closed deal gets none.
            var buttons = deal.IsOpen
                ? deal.ConfirmedByMe
                    ? new[] { deal.ProposedByMe ? ("Cancel", AlbumTexts.SwapCancel, UiKit.ButtonGrey, (Action)(() => Decline(deal.DealId))) : ("Decline", AlbumTexts.SwapDecline, UiKit.ButtonGrey, () => Decline(deal.DealId)) }
                    : [("Yes", AlbumTexts.SwapYes, UiKit.ButtonBlue, () => Confirm(deal.DealId)), ("No", AlbumTexts.SwapNo, UiKit.ButtonGrey, () => Decline(deal.DealId))]
                : [];
            Row(ref y, "Deal", DealLine(deal) + "\n" + StateLine(deal), deal.State == DealStates.Settled ? Color.FromBytes(140, 230, 160) : Color.White, buttons);
        }

        var me = new SwapSide(overview.Needs, overview.Spares);
        foreach (PairMatch match in SwapMatching.Pairs(me, overview.Friends))
        {
            // Single throws unless exactly one friend has the id, so matches and friends must come
            // from the same overview.
            FriendView friend = overview.Friends.Single(f => f.FriendId == match.FriendId);
            var buttons = new List<(string, string, Color, Action)>();
            if (match.Swaps.Count > 0)
            {
                // The first swap of the match is the one offered, and the same one is named in the
                // row's text. The proposal has two gives, one in each direction.
                var (give, get) = match.Swaps[0];
                buttons.Add(("Swap", AlbumTexts.SwapPair, UiKit.ButtonBlue, () => Propose([new(SwapParties.Me, friend.FriendId, give), new(friend.FriendId, SwapParties.Me, get)])));
            }

            buttons.Add(("Unfriend", AlbumTexts.SwapUnfriend, UiKit.ButtonGrey, () => Unfriend(friend.FriendId)));
            string best = "\n" + (match.Swaps.Count > 0 ? AlbumTexts.SwapBest(NameOf(match.Swaps[0].Give), NameOf(match.Swaps[0].Get)) : AlbumTexts.SwapNoPair);
            Row(ref y, "Friend", $"{friend.Nickname}: {MatchLine(match)}{best}", Color.White, [.. buttons]);
        }

        // At most three are shown. Each is a ring: this collector gives to the first friend, the
        // first to the second, and the second back to this collector.
        foreach (CycleMatch cycle in SwapMatching.Cycles(me, overview.Friends).Take(3))
        {
            string first = overview.Friends.Single(f => f.FriendId == cycle.First).Nickname;
            string second = overview.Friends.Single(f => f.FriendId == cycle.Second).Nickname;
            string you = AlbumTexts.SwapYou;
            Row(ref y, "Three Way", $"{AlbumTexts.SwapOfThree}: {you} → {first}: {NameOf(cycle.ToFirst)} · {first} → {second}: {NameOf(cycle.FirstToSecond)} · {second} → {you}: {NameOf(cycle.SecondToMe)}",
                Color.FromBytes(255, 214, 140), ("Propose", AlbumTexts.SwapPropose, UiKit.ButtonBlue, () => Propose(cycle.Gives)));
        }

        // Tells a collector with neither friends nor requests what to do; rows of deals do not
        // prevent it.
        if (overview.Friends.Count == 0 && overview.Requests.Count == 0)
        {
            Row(ref y, "Empty", AlbumTexts.NoFriends, UiKit.Soft);
        }
    }

    /// <summary>A row of the list; each button is named by its first part (the same in every language), labelled by its second.</summary>
    private void Row(ref float y, string name, string text, Color color, params (string Name, string Caption, Color Color, Action Click)[] buttons)
    {
        var row = GameObject.CreateUI(name + " Row", list!);
        float height = 170;
        // Placed by its centre: the first row has its centre at -85 and is 160 high, which leaves
        // a gap of 10 before the next.
        UiKit.Place(row, UiKit.Top, new Vector2(0, y - height / 2), new Vector2(1000, height - 10));
        var back = row.AddComponent<Image>();
        back.Color = Color.FromBytes(255, 255, 255, 22);
        back.Sprite = PrizeArt.RoundedRect(250, 40, 10);
        // Each button takes 190 of the width. Two buttons leave 1000 - 40 - 380 = 580 for the
        // text, whose centre at 310 makes it start 20 from the left edge.
        float textWidth = 1000 - 40 - buttons.Length * 190;
        var label = UiKit.Label(row.Transform, "Text", text, 30, color, new Vector2(0f, 0.5f), new Vector2(20 + textWidth / 2, 0), new Vector2(textWidth, height - 20));
        label.RaycastTarget = false;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (buttonName, caption, tint, click) = buttons[i];
            // Counted from the right edge, so the last button is the rightmost: of two, the first
            // is centred at -295 and the second at -105.
            var button = UiKit.RoundedButton(row.Transform, buttonName + " Button", caption, tint, new Vector2(1f, 0.5f), new Vector2(-105 - (buttons.Length - 1 - i) * 190, 0), new Vector2(175, 96), 28, radius: 20);
            button.OnClick.AddListener(click);
        }

        y -= height;
    }

    private void ShowQr(string payload)
    {
        if (codePicture == null)
        {
            return;
        }

        // A QR code needs a light margin of four modules on each side to be read reliably. A code
        // of 21 modules thus gives a picture 29 pixels wide.
        const int quiet = 4;
        var qr = QrCode.Encode(payload);
        int side = qr.Modules + 2 * quiet;
        // One pixel stands for one module and is stretched to the picture's size; without
        // smoothing the edges stay sharp.
        qrTexture = new Texture2D(side, side) { Smooth = false };
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                int mx = x - quiet, my = y - quiet;
                // The range tests come first, so the code is not indexed in the margin. Pixel (4,
                // 4) is module (0, 0).
                bool dark = mx >= 0 && my >= 0 && mx < qr.Modules && my < qr.Modules && qr[mx, my];
                // Texture rows count from the bottom and modules from the top, so row 0 goes to
                // side - 1; otherwise the code would be upside down.
                qrTexture.SetPixel(x, side - 1 - y, dark ? Color.Black : Color.White);
            }
        }

        qrTexture.Apply();
        codePicture.Texture = qrTexture;
        // Build leaves the picture hidden, so no blank square shows before the first code.
        codePicture.GameObject.SetActive(true);
    }

    private static void Set(Text? line, string text)
    {
        if (line != null)
        {
            line.Content = text;
        }
    }

    /// <summary>
    /// Without a Java bridge the panel is complete except for sharing the list.
    /// </summary>
    public static SwapsPanel Build(Transform canvas, Platform.Android.IJavaBridge? java = null)
    {
        var root = UiKit.Backdrop(canvas, "Swaps Panel", new Color(0.05f, 0.05f, 0.14f, 1f)).GameObject;
        var swaps = root.AddComponent<SwapsPanel>();
        swaps.panel = root;
        var r = root.Transform;
        UiKit.Label(r, "Title", AlbumTexts.SwapsTitle, 70, Color.White, UiKit.Top, new Vector2(0, -110), new Vector2(800, 100));
        swaps.closeButton = SettingsPanel.NewCloseButton(r);
        // Nothing is pushed to the device: a friend's yes shows after a look again.
        swaps.refreshButton = UiKit.Button(r, "Refresh Button", "↻", Color.FromBytes(255, 255, 255, 50), new Vector2(0f, 1f), new Vector2(110, -110), new Vector2(120, 120), 64);
        swaps.nameLine = UiKit.Label(r, "Name Line", "", 36, UiKit.Soft, UiKit.Top, new Vector2(0, -200), new Vector2(1000, 60));
        swaps.nameField = Field(r, "Name Field", AlbumTexts.NicknamePlaceholder, new Vector2(-170, -290), 620, Nicknames.MaxLength);
        swaps.nameButton = UiKit.RoundedButton(r, "Name Button", AlbumTexts.SaveNickname, UiKit.ButtonGrey, UiKit.Top, new Vector2(335, -290), new Vector2(330, 96), 36, radius: 22);
        swaps.codeField = Field(r, "Friend Code Field", AlbumTexts.FriendCodePlaceholder, new Vector2(-170, -410), 620, 24);
        swaps.addButton = UiKit.RoundedButton(r, "Add Friend Button", AlbumTexts.AddFriend, UiKit.ButtonBlue, UiKit.Top, new Vector2(335, -410), new Vector2(330, 96), 36, radius: 22);
        swaps.showCodeButton = UiKit.RoundedButton(r, "Show Code Button", AlbumTexts.ShowFriendCode, UiKit.ButtonOrange, UiKit.Top, new Vector2(0, -530), new Vector2(640, 100), 40, radius: 24);
        swaps.message = UiKit.Label(r, "Swap Status", "", 32, UiKit.Accent, UiKit.Top, new Vector2(0, -630), new Vector2(1000, 80));
        var list = GameObject.CreateUI("Swap List", r);
        // The box is just a place to hang rows from: they run down past its height of 10.
        UiKit.Place(list, UiKit.Top, new Vector2(0, -680), new Vector2(1000, 10));
        swaps.list = list.Transform;

        // Before the code view, which covers the share button while it shows.
        BuildShareList(swaps, r, java);
        var code = UiKit.Backdrop(r, "Friend Code View", new Color(0.04f, 0.04f, 0.11f, 1f)).GameObject;
        swaps.codeView = code;
        UiKit.Label(code.Transform, "Title", AlbumTexts.FriendCodeTitle, 54, Color.White, UiKit.Top, new Vector2(-40, -110), new Vector2(820, 100));
        swaps.codeCloseButton = SettingsPanel.NewCloseButton(code.Transform);
        // NewCloseButton gives both buttons the same name; this one is renamed so a search by name
        // can tell them apart.
        swaps.codeCloseButton.GameObject.Name = "Code Close Button";
        UiKit.Label(code.Transform, "How", AlbumTexts.FriendCodeHow, 36, UiKit.Soft, UiKit.Top, new Vector2(0, -260), new Vector2(940, 120));
        swaps.codeText = UiKit.Label(code.Transform, "Code", "", 64, UiKit.Accent, UiKit.Top, new Vector2(0, -400), new Vector2(1000, 100));
        var pictureObject = GameObject.CreateUI("Code Picture", code.Transform);
        UiKit.Place(pictureObject, UiKit.Top, new Vector2(0, -800), new Vector2(620, 620));
        swaps.codePicture = pictureObject.AddComponent<RawImage>();
        swaps.codePicture.RaycastTarget = false;
        pictureObject.SetActive(false);
        swaps.codeValid = UiKit.Label(code.Transform, "Valid", "", 36, UiKit.Soft, UiKit.Top, new Vector2(0, -1200), new Vector2(940, 120));
        code.SetActive(false);
        root.SetActive(false);
        return swaps;
    }

    /// <summary>"I need / I can give" on a card where the share view's frame takes its picture, and the share view itself.</summary>
    private static void BuildShareList(SwapsPanel swaps, Transform parent, Platform.Android.IJavaBridge? java)
    {
        // The share fields stay null then, and ShareList returns at once.
        if (java is null)
        {
            return;
        }

        swaps.shareButton = UiKit.RoundedButton(parent, "Share List Button", AlbumTexts.ShareSwapList, UiKit.BannerPink, UiKit.Bottom, new Vector2(0, 110), new Vector2(640, 110), 40, radius: 26);
        var view = UiKit.Backdrop(parent, "Share List View", new Color(0.05f, 0.05f, 0.14f, 1f)).GameObject;
        swaps.shareListView = view;
        // Takes its place and size from the frame of the share view, so the picture holds exactly
        // the card. Moving one means moving the other.
        var card = UiKit.Panel(view.Transform, "Swap List Card", Color.FromBytes(40, 34, 92), UiKit.Top,
            new Vector2(0, -SocialSharingLayout.FRAME_CENTRE_FROM_TOP), new Vector2(SocialSharingLayout.FRAME_SIDE, SocialSharingLayout.FRAME_SIDE));
        card.RaycastTarget = false;
        var c = card.Transform;
        UiKit.Label(c, "Card Title", AlbumTexts.SwapListTitle, 44, Color.White, UiKit.Top, new Vector2(0, -50), new Vector2(740, 70)).RaycastTarget = false;
        UiKit.Label(c, "Need Heading", AlbumTexts.SwapListNeed, 36, UiKit.Accent, UiKit.Top, new Vector2(-190, -125), new Vector2(360, 60)).RaycastTarget = false;
        UiKit.Label(c, "Give Heading", AlbumTexts.SwapListGive, 36, Color.FromBytes(140, 230, 160), UiKit.Top, new Vector2(190, -125), new Vector2(360, 60)).RaycastTarget = false;
        swaps.needList = UiKit.Label(c, "Need List", "", 27, Color.White, UiKit.Top, new Vector2(-190, -460), new Vector2(360, 600));
        swaps.giveList = UiKit.Label(c, "Give List", "", 27, Color.White, UiKit.Top, new Vector2(190, -460), new Vector2(360, 600));
        swaps.needList.RaycastTarget = false;
        swaps.needList.Alignment = TextAnchor.UpperCenter;
        swaps.giveList.Alignment = TextAnchor.UpperCenter;
        swaps.giveList.RaycastTarget = false;
        view.SetActive(false);
        swaps.shareView = SocialSharingLayout.Create(java);
        // The card is the picture: no logo over the names.
        swaps.shareView.logoImage = null;
    }

    private static InputField Field(Transform parent, string name, string placeholder, Vector2 position, float width, int limit)
    {
        var box = UiKit.Panel(parent, name, Color.White, UiKit.Top, position, new Vector2(width, 96));
        // The cast comes before the division, so 620 gives 310. With 48 for the height of 96, the
        // shape is drawn at half size.
        box.Sprite = PrizeArt.RoundedRect((int)width / 2, 48, 18);
        var field = box.GameObject.AddComponent<InputField>();
        field.TargetGraphic = box;
        field.CharacterLimit = limit;
        var text = UiKit.Label(box.Transform, "Text", "", 40, Color.FromBytes(30, 30, 45), UiKit.Centre, Vector2.Zero, new Vector2(width - 40, 80));
        text.Wrap = false;
        field.TextComponent = text;
        // Has the same size and place as the typed text, so the two line up.
        field.Placeholder = UiKit.Label(box.Transform, "Placeholder", placeholder, 40, Color.FromBytes(96, 104, 124), UiKit.Centre, Vector2.Zero, new Vector2(width - 40, 80));
        return field;
    }
}
