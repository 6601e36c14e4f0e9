/*
 * Checks which Android calls SocialSharingController makes for each share key, and which image
 * file it writes. The constructor builds a small screen on a headless host, with a recording
 * bridge in place of Java and a fixed clock. The tests call ShareOnPlatform and compare the
 * complete bridge.Calls list, so the order and number of calls matter as much as their content.
 * The expected lists are put together from SendIntent, Text, Uri and Stream, whose order differs
 * between the share routes.
 */
using Quorvi.App.Platform.Android;
using Quorvi.App.Screens;
using Quorvi.App.Sharing;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Sharing;

public sealed class ShareRouteTests : IDisposable
{
    private static string MESSAGE => AlbumTexts.ShareCompleted;
    /// <summary>
    /// Each share in a test sees this same second, so the file name is known beforehand and
    /// repeated shares meet on one path.
    /// </summary>
    private static readonly DateTime ShareTime = new(2024, 1, 31, 15, 45, 2, DateTimeKind.Local);

    private readonly HeadlessHost host;
    private readonly RecordingJavaBridge bridge = new();
    private readonly SocialSharingController share;
    private readonly Text label;

    public ShareRouteTests()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        var root = UiKit.ScreenCanvas("Share View");
        // The root stays inactive while the controller is added and wired. It is switched on only
        // when label, bridge and clock are set, so work done on activation finds the test's
        // replacements.
        root.SetActive(false);
        share = root.AddComponent<SocialSharingController>();
        label = UiKit.Label(root.Transform, "Message", "", 40, Color.White, UiKit.Centre, default, new(400, 100));
        share.shareMessageText = label;
        share.java = bridge;
        share.clock = () => ShareTime;
        root.SetActive(true);
        host.StepFrames(2);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Worked out on each use and not kept in a static field, because the cache path is only asked
    /// for once the constructor has created a host.
    /// </summary>
    private static string ImagePath => Path.Combine(Application.TemporaryCachePath, "quorvi_20240131154502.png");

    /// <summary>
    /// The absolute form is an escaped file URI: a space in the folder name would appear as %20
    /// here, but stay a space in ImagePath.
    /// </summary>
    private static string ImageUri => new Uri(ImagePath).AbsoluteUri;

    /// <summary>
    /// The bridge's record numbers intents as they appear. The send intent is intent1, so a launch
    /// intent or chooser that follows is intent2.
    /// </summary>
    private static string[] SendIntent(string type) =>
    [
        "intent1 = new Intent()",
        "android.content.Intent.ACTION_SEND",
        "intent1.setAction(android.intent.action.SEND)",
        $"intent1.setType({type})",
    ];

    private static string[] Stream =>
    [
        "android.content.Intent.EXTRA_STREAM",
        $"intent1.putExtra(android.intent.extra.STREAM, {ImageUri})",
    ];

    /// <summary>
    /// These calls are expected on each route, also where the stream is then left out, because the
    /// URI is made before the target app is looked up.
    /// </summary>
    private static string[] Uri => [$"new File({ImagePath})", $"Uri.fromFile({ImagePath})"];

    private static string[] Text(string message) =>
        ["android.content.Intent.EXTRA_TEXT", $"intent1.putExtra(android.intent.extra.TEXT, \"{message}\")"];

    [Fact]
    public void The_share_file_is_named_by_local_time_and_holds_the_share_image_as_rgb_png()
    {
        Assert.Equal("quorvi_20240131154502.png", SocialSharingController.ShareFileName(ShareTime));
        // Single digits show the zero padding: 5 December, 09:08:07 becomes 20241205090807.
        Assert.Equal("quorvi_20241205090807.png", SocialSharingController.ShareFileName(new DateTime(2024, 12, 5, 9, 8, 7)));

        share.ShareOnPlatform("facebook");
        // This name ends in .marker, so the quorvi_*.png pattern below does not count it as a
        // share file.
        File.WriteAllText(ImagePath + ".marker", "");
        share.ShareOnPlatform("facebook");

        Assert.Equal(ImagePath, share.LastImagePath);
        // Two shares in the same second: one file, replaced.
        Assert.Single(Directory.GetFiles(Application.TemporaryCachePath, "quorvi_*.png"));
        var bytes = File.ReadAllBytes(ImagePath);
        var decoded = Texture2D.LoadPng(bytes)!;
        Assert.Equal((1024, 1024, TextureFormat.Rgb24), (decoded.Width, decoded.Height, decoded.Format));
        // PNG colour type 2: truecolour without alpha.
        Assert.Equal(2, bytes[25]);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Fact]
    public void The_share_file_is_owner_only_also_when_it_replaces_one_others_could_read()
    {
        share.ShareOnPlatform("facebook");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ImagePath));

        // C# has no octal literals, hence the conversion: 644 lets the owner read and write and
        // everyone else read. Overwriting the file in place would keep that mode, so the next
        // share has to restrict it again.
        File.SetUnixFileMode(ImagePath, (UnixFileMode)Convert.ToInt32("644", 8));
        share.ShareOnPlatform("facebook");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ImagePath));
    }

    [Fact]
    public void A_press_writes_the_share_image_as_it_is_at_that_moment()
    {
        // ImageRoutine turns null when the share image is finished; before that the texture may be
        // absent or still changing.
        host.StepUntil(() => share.ImageRoutine == null);
        var image = share.ScreenshotTexture!;

        share.ShareOnPlatform("facebook");
        Assert.Equal(image.EncodeToPNG(), File.ReadAllBytes(ImagePath));

        // Changed after it was finished: the file shows the change.
        image.SetPixel(5, 5, Color.White);
        image.Apply();
        share.ShareOnPlatform("facebook");
        // The pixel is read back from the file, so an encoding cached from the first share would
        // fail here.
        Assert.Equal(Color.White, Texture2D.LoadPng(File.ReadAllBytes(ImagePath))!.GetPixel(5, 5));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Twitter_gets_the_message_alone_when_installed_and_the_message_with_the_image_unaddressed_otherwise(bool installed)
    {
        if (installed) bridge.InstalledPackages.Add("com.twitter.android");
        // Changed after set-up, so the expected text proves that the label is read at the press.
        label.Content = "Edited message";

        share.ShareOnPlatform("twitter");

        // Only this part depends on the app being installed. Installed: the package is set and no
        // image is attached. Not installed: the image is attached and no package is set.
        string[] branch = installed
            ? ["intent2 = <launch intent of com.twitter.android>", "intent1.setPackage(com.twitter.android)"]
            : Stream;
        Assert.Equal(
            [.. SendIntent("text/plain"), .. Text("Edited message"), .. Uri,
             "bridge.currentActivity", "activity.getPackageManager()", "packageManager.getLaunchIntentForPackage(com.twitter.android)",
             .. branch, "activity.startActivity(intent1)"],
            bridge.Calls);
        var sent = Assert.Single(bridge.Started);
        Assert.Equal(installed ? "com.twitter.android" : null, sent.Package);
        Assert.Equal(0, sent.Flags);
    }

    [Theory]
    [InlineData("facebook", "com.facebook.katana", true)]
    [InlineData("facebook", "com.facebook.katana", false)]
    [InlineData("instagram", "com.instagram.android", true)]
    [InlineData("instagram", "com.instagram.android", false)]
    public void Facebook_and_instagram_get_the_image_only_addressed_when_installed(string key, string package, bool installed)
    {
        if (installed) bridge.InstalledPackages.Add(package);

        share.ShareOnPlatform(key);

        // The image is already attached before the lookup, so without the app nothing is added and
        // the intent goes out unaddressed.
        string[] branch = installed ? [$"intent2 = <launch intent of {package}>", $"intent1.setPackage({package})"] : [];
        Assert.Equal(
            [.. SendIntent("image/*"), .. Uri, .. Stream,
             "bridge.currentActivity", "activity.getPackageManager()", $"packageManager.getLaunchIntentForPackage({package})",
             .. branch, "activity.startActivity(intent1)"],
            bridge.Calls);
        var sent = Assert.Single(bridge.Started);
        Assert.DoesNotContain(AndroidNames.EXTRA_TEXT, sent.Extras.Keys);
        Assert.Null(sent.ChooserTitle);
    }

    [Theory]
    [InlineData("Twitter")]
    [InlineData("whatsapp")]
    [InlineData("")]
    public void Any_other_key_shares_message_and_image_through_the_chooser(string key)
    {
        // Keys are matched by exact case: "Twitter" with a capital takes the chooser route, as do
        // an unknown name and an empty key.
        share.ShareOnPlatform(key);

        Assert.Equal(
            [.. SendIntent("image/*"), .. Text(MESSAGE), .. Uri, .. Stream,
             "bridge.currentActivity", "intent2 = Intent.createChooser(intent1, " + AlbumTexts.ChooserTitle + ")", "activity.startActivity(intent2)"],
            bridge.Calls);
        // The chooser is what gets started; the message and image sit on the intent it wraps, so
        // the extras are checked on the target.
        var target = bridge.Started[0].ChooserTarget!;
        Assert.Equal("intent1", target.Name);
        Assert.Equal([AndroidNames.EXTRA_TEXT, AndroidNames.EXTRA_STREAM], target.Extras.Keys);
        Assert.Null(target.Package);
    }

    [Fact]
    public void A_refused_intent_ends_the_share_with_the_error_and_the_file_stays()
    {
        // The bridge throws when the activity is started, after the image has been written. The
        // exception reaches the caller unchanged and the file is left in place.
        bridge.StartActivityFailure = new InvalidOperationException("No app accepts the intent.");

        var error = Assert.Throws<InvalidOperationException>(() => share.ShareOnPlatform("instagram"));

        Assert.Equal("No app accepts the intent.", error.Message);
        Assert.True(File.Exists(ImagePath));
    }

    [Fact]
    public void Without_a_label_the_default_message_is_shared()
    {
        // The label is removed after activation, so the fallback to the default message has to be
        // decided at the press.
        share.shareMessageText = null;
        share.defaultShareMessage = "Look at my album";

        share.ShareOnPlatform("twitter");

        Assert.Equal("Look at my album", bridge.Started[0].Extras[AndroidNames.EXTRA_TEXT]);
    }
}
