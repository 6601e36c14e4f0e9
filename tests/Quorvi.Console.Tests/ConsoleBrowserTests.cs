/*
 * Drives the operators' console through a headless Chromium against a running test server,
 * checking pages, downloads, stored records and accessibility. xUnit makes a new instance for each
 * test, so InitializeAsync gives each one its own server, browser, context and page, and
 * DisposeAsync takes them down again. A test usually seeds the store directly with SeedAsync,
 * signs in through the form with SignInAsync, then works on the shared page field. The derived
 * class at the end runs the same tests with the PostgreSQL switch on.
 */
using System.Net;
using Deque.AxeCore.Commons;
using Deque.AxeCore.Playwright;
using Microsoft.Playwright;
using Quorvi.Cloud;
using Quorvi.Cloud.Operators;
using Quorvi.Server.Tests;

namespace Quorvi.Console.Tests;

/// <summary>The operators' console in Debian's chromium, against a real server on SQLite (and, below, on PostgreSQL).</summary>
public class ConsoleBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// The address of a seeded gift: two pieces of markup that would set window.pwned if the page
    /// ran them, then a second line that begins like a spreadsheet formula. The gift test expects
    /// the text to appear literally and window.pwned to stay unset.
    /// </summary>
    private const string Hostile = "<img src=x onerror=\"window.pwned=1\"><script>window.pwned=2</script>\n=HYPERLINK(\"http://evil\")";

    private TestServer server = null!;
    private IPlaywright playwright = null!;
    private IBrowser browser = null!;
    private IBrowserContext context = null!;
    private IPage page = null!;
    /// <summary>
    /// Messages of the JavaScript dialogs the page opened; the gift test ends by expecting none.
    /// </summary>
    private readonly List<string> dialogs = [];

    /// <summary>
    /// InitializeAsync reads this to choose the database, and ScreenshotAsync reads it to skip the
    /// pictures.
    /// </summary>
    protected virtual bool Postgres => false;

    private string Url(string path) => new Uri(server.BaseAddress, path).ToString();

    public async Task InitializeAsync()
    {
        // The overall redeem limit is lowered to 2 so that the dashboard test can reach it with
        // three guesses; the other tests here run under the same limit.
        server = await TestServer.StartAsync(Postgres, configure: s => s["Limits:TransferRedeemsOverall"] = "2");
        playwright = await Playwright.CreateAsync();
        string chromium = FindOnPath("chromium") ?? throw new InvalidOperationException("Debian's chromium is needed: apt-get install chromium");
        // Chromium refuses to start as root with its sandbox on, so --no-sandbox is what lets
        // these tests run as root, for example in a container.
        browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = chromium, Headless = true, Args = ["--no-sandbox"] });
        context = await browser.NewContextAsync(new BrowserNewContextOptions { AcceptDownloads = true, ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        page = await context.NewPageAsync();
        // Once a handler is attached, Playwright stops dismissing dialogs by itself, and an
        // unanswered dialog would block the page. The handler must therefore dismiss each one
        // after noting its message; it is synchronous, so the task is not awaited.
        page.Dialog += (_, d) =>
        {
            dialogs.Add(d.Message);
            _ = d.DismissAsync();
        };
    }

    /// <summary>
    /// Takes things down in the reverse order of their making: the context lives in the browser,
    /// the browser is driven through playwright, and the server goes last so that the page has it
    /// to the end.
    /// </summary>
    public async Task DisposeAsync()
    {
        await context.DisposeAsync();
        await browser.DisposeAsync();
        playwright.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Splits PATH at colons, as on Unix, and returns the first existing file of that name, or null
    /// when no folder holds one.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Opening /console without a session leads to the sign-in form. That form's address ends in
    /// /sign-in, so the wait for an address ending in /console finishes only when the key was
    /// accepted; later steps can rely on the session cookie.
    /// </summary>
    private async Task SignInAsync()
    {
        await page.GotoAsync(Url("/console"));
        await page.GetByLabel("Operator key").FillAsync(TestServer.OperatorKey);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await page.WaitForURLAsync(u => u.EndsWith("/console", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes the stock the dashboard test counts on. Type 1 has five codes with two used, so 3 are
    /// left; type 2 has one unused code; type 3 has one used code and 0 left. That makes three
    /// redemptions in all, and the two gifts start out as new. Changing a row here changes the
    /// expected numbers there.
    /// </summary>
    private async Task SeedAsync()
    {
        var jokers = new (string Code, int Type, bool Used, DateTime? Date)[]
        {
            ("JKAAAA00000000001", 1, true, DateTime.UtcNow.AddDays(-2)),
            ("JKAAAA00000000002", 1, true, DateTime.UtcNow),
            ("JKAAAA00000000003", 1, false, null),
            ("JKAAAA00000000004", 1, false, null),
            ("JKAAAA00000000005", 1, false, null),
            ("JKAAAA00000000006", 2, false, null),
            ("JKAAAA00000000007", 3, true, DateTime.UtcNow),
        };
        foreach (var j in jokers)
        {
            var fields = new Dictionary<string, object?> { ["isUsed"] = j.Used, ["type"] = j.Type };
            // An unused code gets no date and no deviceIdentifier field at all, rather than fields
            // holding null.
            if (j.Date is DateTime d)
            {
                fields["date"] = d;
                fields["deviceIdentifier"] = "device <b>bold</b>";
            }

            await server.ProvisionAsync(OperatorStore.JokersCollection, j.Code, fields);
        }

        await server.ProvisionAsync(OperatorStore.GiftsCollection, "gift-hostile", Gift("Zeynep <i>Kaya</i>", Hostile, new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc)));
        // The name begins with an equals sign, so this gift shows whether the CSV export
        // neutralises a cell that a spreadsheet would read as a formula.
        await server.ProvisionAsync(OperatorStore.GiftsCollection, "gift-refused", Gift("=cmd|' /C calc'!A0", "Kordon 1, İzmir", new DateTime(2026, 12, 2, 9, 0, 0, DateTimeKind.Utc)));
    }

    private static Dictionary<string, object?> Gift(string name, string address, DateTime date) => new()
    {
        ["date"] = date,
        ["name"] = name,
        ["email"] = "ayse@example.com",
        ["phone"] = "05320000000",
        ["address"] = address,
        ["code"] = "JKAAAA00000000001",
        ["type"] = 1,
        ["identifier"] = "device-1",
    };

    /// <summary>
    /// Saves a full-page picture only when the environment variable names a folder. The PostgreSQL
    /// run is left out, since it would write the same file names again.
    /// </summary>
    private async Task ScreenshotAsync(string name)
    {
        // The README's pictures: written when asked for, never compared.
        if (!Postgres && Environment.GetEnvironmentVariable("QUORVI_CONSOLE_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png"), FullPage = true });
        }
    }

    /// <summary>
    /// Runs axe on the page as it stands, so call it once the state to be checked is on screen. On
    /// failure the message gives the page address, each broken rule and the HTML of the elements
    /// concerned.
    /// </summary>
    private async Task NoAxeViolationsAsync()
    {
        AxeResult result = await page.RunAxe();
        Assert.True(result.Violations.Length == 0, page.Url + ": " + string.Join("; ", result.Violations.Select(v => $"{v.Id}: {v.Help} ({string.Join(", ", v.Nodes.Select(n => n.Html))})")));
    }

    [Fact]
    public async Task A_wrong_key_is_refused_and_the_right_one_opens_a_strict_cookie_session_that_signs_out()
    {
        // A deep link without a session ends at the sign-in form. The path asked for must survive
        // the refused attempt too, because the right key is later expected to open /console/jokers
        // and not the start page.
        await page.GotoAsync(Url("/console/jokers"));
        Assert.Contains("/console/sign-in", page.Url, StringComparison.Ordinal);
        await NoAxeViolationsAsync();
        await ScreenshotAsync("sign-in");
        await page.GetByLabel("Operator key").FillAsync(TestServer.OperatorKey + "x");
        // Listening starts before the click, so a quick answer cannot be missed, and the filter on
        // POST keeps a GET of the same address from matching.
        IResponse refused = await page.RunAndWaitForResponseAsync(() => page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync(),
            r => r.Url.Contains("/console/sign-in", StringComparison.Ordinal) && r.Request.Method == "POST");
        Assert.Equal(401, refused.Status);
        await Assertions.Expect(page.GetByRole(AriaRole.Alert)).ToHaveTextAsync("That is not the operator key.");
        Assert.DoesNotContain(await context.CookiesAsync(), c => c.Name == "quorvi-console");

        await page.GetByLabel("Operator key").FillAsync(TestServer.OperatorKey);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await page.WaitForURLAsync(u => u.EndsWith("/console/jokers", StringComparison.Ordinal));
        BrowserContextCookiesResult session = Assert.Single(await context.CookiesAsync(), c => c.Name == "quorvi-console");
        Assert.True(session.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);
        Assert.False(session.Secure); // loopback only; any other peer gets Secure

        await page.GetByRole(AriaRole.Button, new() { Name = "Sign out" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToHaveTextAsync("You are signed out.");
        // Opening the console once more proves that the session is gone, and not just that the
        // page says so.
        await page.GotoAsync(Url("/console"));
        Assert.Contains("/console/sign-in", page.Url, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_dashboard_shows_the_seeded_stock_with_a_low_stock_warning_and_the_chart()
    {
        await SeedAsync();
        await SignInAsync();
        // With the threshold at 2, type 1 with 3 codes left carries no warning, while type 2 with
        // 1 and type 3 with 0 do.
        await page.GetByLabel("Warn when fewer codes").FillAsync("2");
        await page.GetByRole(AriaRole.Button, new() { Name = "Save" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToHaveTextAsync("The threshold is saved.");

        foreach ((int type, string made, string redeemed, string left) in new[] { (1, "5", "2", "3"), (2, "1", "0", "1 (low stock)"), (3, "1", "1", "0 (low stock)") })
        {
            ILocator row = page.Locator($"tr[data-type='{type}']");
            Assert.Equal(made, await row.Locator("[data-made]").InnerTextAsync());
            Assert.Equal(redeemed, await row.Locator("[data-redeemed]").InnerTextAsync());
            Assert.Equal(left, await row.Locator("[data-left]").InnerTextAsync());
        }

        // The chart must have 30 bars even though the redemptions fall on just two days; the
        // title's 3 counts the used codes of types 1 and 3 together.
        Assert.Equal(30, await page.Locator("svg rect").CountAsync());
        Assert.Contains("3 in all", await page.Locator("svg title#chart-title").TextContentAsync(), StringComparison.Ordinal);
        Assert.Equal("2", await page.Locator("[data-state='new']").InnerTextAsync());
        await NoAxeViolationsAsync();
        await ScreenshotAsync("dashboard");

        await page.GotoAsync(Url("/console/jokers?show=used"));
        Assert.Equal(3, await page.Locator("tbody tr").CountAsync());
        // The search is for the literal tags as visible text. Had the page treated the device name
        // as markup, the tags would have vanished and the count would be 0 instead of 3.
        Assert.Equal(3, await page.GetByText("device <b>bold</b>").CountAsync());
        await NoAxeViolationsAsync();
        await ScreenshotAsync("jokers");

        // The receiving device's name holds a right-to-left override character and a bold tag; the
        // checks after the reload expect the first to be dropped and the second to make no
        // element.
        await server.ProvisionAsync(Quorvi.Cloud.Transfers.TransferService.TransfersCollection, "t1", new Dictionary<string, object?>
        {
            ["from"] = "user-old",
            ["createdAt"] = DateTime.UtcNow.AddMinutes(-5),
            ["expiresAt"] = DateTime.UtcNow.AddMinutes(10),
            ["isUsed"] = true,
            ["to"] = "user-new",
            ["usedAt"] = DateTime.UtcNow,
            ["toDevice"] = "Pixel \u202Eevil<b>x</b>",
        });
        using (HttpClient device = server.Http())
        {
            // A wrong password counts on the sign-in counters of this address.
            await device.PostAsync("/v1/accounts/sign-in", new StringContent("{\"email\":\"nobody@test.quorvi.local\",\"password\":\"wrong-password-1\"}", System.Text.Encoding.UTF8, "application/json"));
        }

        // Seen before any guess, so that the alarm found later is known to come from the guesses.
        await page.GotoAsync(Url("/console/moves"));
        Assert.DoesNotContain("Alarm", await page.Locator("[data-alarm]").InnerTextAsync(), StringComparison.Ordinal);
        using (HttpClient device = server.Http())
        {
            (_, string token) = await TestServer.SignUpAsync(device);
            device.DefaultRequestHeaders.Authorization = new("Bearer", token);
            var answers = new List<HttpStatusCode>();
            for (int i = 0; i < 3; i++)
            {
                using HttpResponseMessage guess = await device.PostAsync("/v1/transfers/redeem",
                    new StringContent("{\"code\":\"ABCD-EFGH-JKMN-PQRS\",\"device\":\"guesser\"}", System.Text.Encoding.UTF8, "application/json"));
                answers.Add(guess.StatusCode);
            }

            // The limit is 2, so the first two guesses use it up and the third, at index 2, is
            // turned away.
            Assert.Equal(HttpStatusCode.TooManyRequests, answers[2]);
        }

        // The open page was loaded before the guesses, so it has to be fetched again to show them.
        await page.ReloadAsync();
        Assert.Contains("Alarm: all devices together reached the overall limit of 2", await page.GetByRole(AriaRole.Alert).InnerTextAsync(), StringComparison.Ordinal);
        // Three guesses were sent but the counter shows 2.
        Assert.Equal("2 (refusing)", await page.Locator("tr[data-kind='transfer-redeem-overall'] [data-used]").InnerTextAsync());
        // Index 5 is the sixth cell among the body cells of all tables on the page, so a new
        // column or a table placed earlier would move it to another value.
        string shownName = await page.Locator("tbody tr td").Nth(5).InnerTextAsync();
        Assert.StartsWith("Pixel", shownName, StringComparison.Ordinal);
        Assert.DoesNotContain('\u202E', shownName);
        Assert.Equal(0, await page.Locator("td b").CountAsync());
        // The wrong password and the guesser's sign-up.
        Assert.Equal("2", await page.Locator("tr[data-kind='signin-address'] [data-used]").InnerTextAsync());
        // The operator's own sign-in is counted here, hence at least 1.
        Assert.True(int.Parse(await page.Locator("tr[data-kind='operator-address'] [data-used]").InnerTextAsync(), System.Globalization.CultureInfo.InvariantCulture) >= 1);
        await NoAxeViolationsAsync();
        await ScreenshotAsync("moves");
    }

    [Fact]
    public async Task A_batch_is_made_with_progress_and_its_qr_sheet_downloads()
    {
        await SignInAsync();
        await page.GotoAsync(Url("/console/jokers"));
        // First is needed if several controls match the label, as Playwright throws when a fill
        // finds more than one.
        await page.GetByLabel("Prize type").First.FillAsync("7");
        await page.GetByLabel("Codes (at most").FillAsync("45");
        await page.GetByRole(AriaRole.Button, new() { Name = "Make the batch" }).ClickAsync();
        // Making 45 codes may outlast the default wait of five seconds, so this one allows thirty.
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToHaveTextAsync("The batch is made.", new() { Timeout = 30_000 });
        Assert.Equal("45", await page.Locator("progress").GetAttributeAsync("value"));
        await NoAxeViolationsAsync();
        await ScreenshotAsync("batch");

        IDownload download = await page.RunAndWaitForDownloadAsync(() => page.GetByRole(AriaRole.Link, new() { Name = "Download the QR sheet (PNG)" }).ClickAsync());
        byte[] png = await File.ReadAllBytesAsync((await download.PathAsync())!);
        // These four bytes open the PNG signature, so an error page saved as the download would
        // fail here.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        IReadOnlyList<string> shown = await page.Locator("li code").AllInnerTextsAsync();
        Assert.Equal(45, shown.Count);
        // Reads the store directly for unused codes of type 7. Nothing else in this test makes
        // that type, and a page of 100 has room for all 45. The codes on screen are sorted
        // ordinally because the store's list is expected in that order.
        var stored = await new OperatorStore(server.Store).ListJokersAsync(false, 7, new PageRequest(0, 100));
        Assert.Equal(shown.Order(StringComparer.Ordinal), stored.Items.Select(j => j.Code));
    }

    [Fact]
    public async Task A_gift_moves_through_every_state_by_keyboard_alone_with_its_audit_lines_and_device_text_stays_inert()
    {
        await SeedAsync();
        await SignInAsync();
        await page.GotoAsync(Url("/console/gifts"));
        ILocator hostile = page.Locator("tr[data-gift='gift-hostile']");
        // InnerText is the text as rendered, so the line break inside Hostile has to survive on
        // screen as well.
        Assert.Equal(Hostile, await hostile.Locator("td.addr").InnerTextAsync());
        Assert.Equal(0, await hostile.Locator("td.addr img, td.addr script").CountAsync());
        Assert.Contains("Zeynep <i>Kaya</i>", await hostile.InnerTextAsync(), StringComparison.Ordinal);
        await NoAxeViolationsAsync();
        await ScreenshotAsync("gifts");

        foreach (string next in new[] { "checked", "packed", "shipped", "delivered" })
        {
            // Tab to the gift's button and press Enter: no pointer.
            string label = $"Mark {next}: the gift of Zeynep <i>Kaya</i>";
            // Tabs until the focused element carries the wanted label. The cap of 80 ends the loop
            // when the button is missing or out of reach, and the assertion after it then reports
            // which label had the focus instead.
            for (int i = 0; i < 80 && await page.EvaluateAsync<string>("document.activeElement?.getAttribute('aria-label') ?? ''") != label; i++)
            {
                await page.Keyboard.PressAsync("Tab");
            }

            Assert.Equal(label, await page.EvaluateAsync<string>("document.activeElement?.getAttribute('aria-label') ?? ''"));
            await page.Keyboard.PressAsync("Enter");
            await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToHaveTextAsync($"The gift is now {next}.");
            Assert.Equal(next, await page.Locator("tr[data-gift='gift-hostile'] [data-state]").InnerTextAsync());
        }

        // The other gift is refused with a reason, typed and sent from the keyboard.
        for (int i = 0; i < 80 && await page.EvaluateAsync<string>("document.activeElement?.id ?? ''") != "reason-gift-refused"; i++)
        {
            await page.Keyboard.PressAsync("Tab");
        }

        await page.Keyboard.TypeAsync("Address cannot be reached");
        // Enter inside the text field submits its form. If the loop had not reached the field, the
        // expected status would not appear.
        await page.Keyboard.PressAsync("Enter");
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToHaveTextAsync("The gift is now refused.");

        await page.GotoAsync(Url("/console/gifts/gift-hostile"));
        IReadOnlyList<string> audit = await page.Locator("tr[data-audit]").AllInnerTextsAsync();
        // A table row's inner text separates its cells by tabs, so Skip(2).Take(2) picks the third
        // and fourth cells, the old and the new state. The four moves must be listed oldest first.
        Assert.Equal(["new\tchecked", "checked\tpacked", "packed\tshipped", "shipped\tdelivered"],
            audit.Select(a => string.Join('\t', a.Split('\t').Skip(2).Take(2))));
        Assert.All(audit, a => Assert.Contains(" from 127.0.0.1", a, StringComparison.Ordinal));
        await NoAxeViolationsAsync();
        await ScreenshotAsync("gift");
        Assert.Equal(0, await page.Locator("dd img, dd script").CountAsync());

        // The gift records keep their fields; the queue lives beside them.
        DocumentSnapshot record = await server.Store.GetAsync(new DocumentPath(OperatorStore.GiftsCollection, "gift-hostile"));
        // Exactly the eight seeded fields, so a state or a reason written into the gift record
        // itself would fail here.
        Assert.Equal(["address", "code", "date", "email", "identifier", "name", "phone", "type"], record.FieldNames.Order(StringComparer.Ordinal));

        // The CSV: cleaned as the tool cleans it.
        IAPIResponse csv = await context.APIRequest.GetAsync(Url("/console/gifts?handler=Csv"));
        string text = await csv.TextAsync();
        // A cell starting with an equals sign gets an apostrophe in front, which makes a
        // spreadsheet take it as text.
        Assert.Contains("\"'=cmd|' /C calc'!A0\"", text, StringComparison.Ordinal);
        Assert.Contains(",refused,Address cannot be reached", text, StringComparison.Ordinal);
        Assert.Contains(",delivered,", text, StringComparison.Ordinal);

        Assert.Empty(dialogs);
        Assert.Null(await page.EvaluateAsync<int?>("window.pwned ?? null"));
    }

    [Fact]
    public async Task A_form_posted_without_its_antiforgery_token_is_refused()
    {
        await SeedAsync();
        await SignInAsync();
        // The request carries the session cookie and valid form values, so the missing token is
        // the one reason left for a 400. The state is then read from the store, to show that
        // nothing moved.
        IAPIResponse forged = await context.APIRequest.PostAsync(Url("/console/gifts?handler=Move"), new APIRequestContextOptions
        {
            Form = context.APIRequest.CreateFormData().Set("id", "gift-hostile").Set("from", "new").Set("to", "checked"),
        });
        Assert.Equal((int)HttpStatusCode.BadRequest, forged.Status);
        Assert.Equal(GiftStates.New, (await new OperatorStore(server.Store).GetGiftAsync("gift-hostile")).State);

        // Signing in is a form too.
        IAPIResponse signIn = await context.APIRequest.PostAsync(Url("/console/sign-in"), new APIRequestContextOptions
        {
            Form = context.APIRequest.CreateFormData().Set("key", TestServer.OperatorKey),
        });
        Assert.Equal((int)HttpStatusCode.BadRequest, signIn.Status);
    }
}

/// <summary>
/// xUnit also runs the facts a class inherits, so this override is enough to repeat every browser
/// test above on PostgreSQL.
/// </summary>
public sealed class ConsoleBrowserOnPostgresTests : ConsoleBrowserTests
{
    protected override bool Postgres => true;
}
