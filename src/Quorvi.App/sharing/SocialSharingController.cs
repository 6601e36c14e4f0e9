using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvi.App.Collection;
using Quorvi.App.Platform;
using Quorvi.App.Platform.Android;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.ThreeD;
using Quorvi.Engine.UI;

namespace Quorvi.App.Sharing;

/// <summary>
/// The share view: shows the share message, builds a square share image from the part of the
/// screen under <see cref="shareFrame"/> with the logo stamped into its centre, and hands it to
/// another app through a send intent when an app button is pressed.
/// </summary>
public sealed class SocialSharingController : Component
{
    public const string TWITTER = "twitter";
    public const string FACEBOOK = "facebook";
    public const string INSTAGRAM = "instagram";

    public const string TWITTER_PACKAGE = "com.twitter.android";
    public const string FACEBOOK_PACKAGE = "com.facebook.katana";
    public const string INSTAGRAM_PACKAGE = "com.instagram.android";

    public static string CHOOSER_TITLE => AlbumTexts.ChooserTitle;
    public const string FILE_PREFIX = "quorvi_";
    public const string FILE_TIME_FORMAT = "yyyyMMddHHmmss";
    /// <summary>Logo pixels at or below this alpha leave the capture visible.</summary>
    public const float LOGO_MIN_ALPHA = 0.1f;

    /// <summary>Filled into the share image when the share frame has no UI rectangle (light pink).</summary>
    public static readonly Color FallbackColor = new(1.0f, 0.8f, 0.9f, 1.0f);

    // UI Elements
    public RawImage? sharePreviewImage;
    public Text? shareMessageText;
    public Button? twitterButton;
    public Button? facebookButton;
    public Button? instagramButton;
    public Button? backButton;

    // Settings
    public string defaultShareMessage = AlbumTexts.ShareCompleted;
    /// <summary>A message of the view that shares something else than the album (the swap list); null for the album's own.</summary>
    public string? fixedMessage;
    public int screenshotResolution = 1024;

    // Design
    public GameObject? shareFrame;
    public Image? logoImage;

    // Platform: the layout gives the bridge; a test may set the clock.
    public IJavaBridge? java;
    public Func<DateTime> clock = () => DateTime.Now;

    private Texture2D? screenshotTexture;
    // The finished share image's PNG, encoded off the main thread so a press only writes the file.
    private (Texture2D Texture, int Version, Task<byte[]> Png)? encoded;

    /// <summary>The share image as it is now: null before the routine's first step, then blank, pink or finished.</summary>
    public Texture2D? ScreenshotTexture => screenshotTexture;

    /// <summary>The share-image routine while it runs.</summary>
    public Routine? ImageRoutine { get; private set; }

    /// <summary>The file the last share wrote.</summary>
    public string? LastImagePath { get; private set; }

    private IJavaBridge Java => java ?? throw PlatformMissing.Field(this, nameof(java));

    protected override void Start()
    {
        InitializeUI();
        SetupButtons();
        ImageRoutine = StartRoutine(GenerateShareImage());
    }

    /// <summary>What an album still being filled says instead of the completion message.</summary>
    public static string ProgressMessage(int found, int total) =>
        AlbumTexts.ShareProgress(found, total);

    private void InitializeUI()
    {
        if (shareMessageText != null)
        {
            shareMessageText.Content = fixedMessage ?? defaultShareMessage;
            // The completion message only for a complete album; an album in progress says how far it is.
            if (fixedMessage is null && this.Services().Collection is { } collection && !collection.IsCollectionComplete())
            {
                shareMessageText.Content = ProgressMessage(collection.GetCollectionCount(), collection.GetTotalCharacterCount());
            }
        }
        sharePreviewImage?.GameObject.SetActive(false);
    }

    private void SetupButtons()
    {
        twitterButton?.OnClick.AddListener(() => ShareOnPlatform(TWITTER));
        facebookButton?.OnClick.AddListener(() => ShareOnPlatform(FACEBOOK));
        instagramButton?.OnClick.AddListener(() => ShareOnPlatform(INSTAGRAM));
        backButton?.OnClick.AddListener(GoBack);
    }

    private void GoBack()
    {
        this.Services().App?.NavigateToScreen(AppManager.IsPrizeWaiting() ? AppScreen.PrizeRedemption : AppScreen.AlbumDashboard);
    }

    private IEnumerator GenerateShareImage()
    {
        yield return new WaitForEndOfFrame();
        screenshotTexture = new Texture2D(screenshotResolution, screenshotResolution, TextureFormat.Rgb24);

        // Layout is computed when read, so the frame's rectangle is current once it is active.
        shareFrame?.SetActive(true);
        yield return null;

        if (shareFrame != null)
        {
            if (shareFrame.Transform is RectTransform frameRect)
            {
                var capture = CaptureRectangle(frameRect);
                yield return new WaitForEndOfFrame();
                var captured = Capture(capture);
                if (captured != null)
                {
                    screenshotTexture = ResizeTexture(captured, screenshotResolution, screenshotResolution);
                }
            }
            else
            {
                var fill = new Color[screenshotTexture.Width * screenshotTexture.Height];
                Array.Fill(fill, FallbackColor);
                screenshotTexture.SetPixels(fill);
                screenshotTexture.Apply();
            }
        }

        StampLogo(screenshotTexture);
        var finished = screenshotTexture;
        encoded = (finished, finished.Version, Task.Run(finished.EncodeToPNG));

        if (sharePreviewImage != null)
        {
            sharePreviewImage.Texture = screenshotTexture;
            sharePreviewImage.GameObject.SetActive(true);
        }
        ImageRoutine = null;
    }

    /// <summary>
    /// The frame's area in screen pixels: x from the left, y of its TOP edge counted from the top
    /// (screen height − top), width and height. Corners of a screen canvas are canvas points;
    /// those of a world canvas are projected through the main camera.
    /// </summary>
    public static RectF CaptureRectangle(RectTransform frame)
    {
        var corners = frame.GetWorldCorners();
        float screenHeight = GameEngine.Current.ScreenHeight;
        Vector2 bl = ToScreenPoint(frame, corners[0], screenHeight);
        Vector2 tr = ToScreenPoint(frame, corners[2], screenHeight);
        return new RectF(bl.X, screenHeight - tr.Y, tr.X - bl.X, tr.Y - bl.Y);
    }

    // Screen pixels with y from the bottom.
    private static Vector2 ToScreenPoint(RectTransform frame, Vector3 world, float screenHeight)
    {
        var canvas = Canvas.RootCanvasOf(frame);
        if (canvas is { RenderMode: RenderMode.ScreenSpaceOverlay })
        {
            var pixel = canvas.CanvasToScreenPoint(new Vector2(world.X, world.Y));
            return new Vector2(pixel.X, screenHeight - pixel.Y);
        }
        if (Camera.Main is { } camera)
        {
            var p = camera.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }
        return new Vector2(world.X, world.Y);
    }

    private static Texture2D? Capture(RectF capture)
    {
        int width = (int)capture.Width;
        int height = (int)capture.Height;
        if (width < 1 || height < 1)
        {
            // A frame thinner than a pixel has nothing to capture; the blank base stays.
            return null;
        }
        var temporary = new Texture2D(width, height, TextureFormat.Rgb24);
        // The read counts rows from the bottom: the frame's bottom edge is screen height − (top + height).
        int screenHeight = GameEngine.Current.ScreenHeight;
        int bottom = (int)MathF.Round(screenHeight - (capture.Y + capture.Height));
        temporary.ReadPixels(new RectInt((int)capture.X, bottom, width, height), 0, 0);
        temporary.Apply();
        return temporary;
    }

    private void StampLogo(Texture2D target)
    {
        var logo = logoImage?.Sprite?.Texture;
        int resolution = screenshotResolution;
        if (logo != null && resolution > 2)
        {
            // The middle third, nearest-neighbour from the whole logo texture, where its alpha is above 0.1.
            int n = resolution / 3;
            int offset = (resolution - n) / 2;
            target.StampNearest(logo, offset, offset, n, LOGO_MIN_ALPHA);
        }
        target.Apply();
    }

    /// <summary>A new texture of the target size and the source's format, sampled bilinearly at the left and bottom edges of its pixels.</summary>
    public static Texture2D ResizeTexture(Texture2D source, int targetWidth, int targetHeight) =>
        source.ResizedBilinear(targetWidth, targetHeight);

    /// <summary>"quorvi_" + local time as yyyyMMddHHmmss + ".png".</summary>
    public static string ShareFileName(DateTime localTime) =>
        FILE_PREFIX + localTime.ToString(FILE_TIME_FORMAT, CultureInfo.InvariantCulture) + ".png";

    /// <summary>Writes the share image to the cache folder and hands it to the app the key names (exact keys; any other goes through the chooser).</summary>
    public void ShareOnPlatform(string platform)
    {
        if (screenshotTexture == null)
        {
            // Pressed before the first frame ended: there is no image to hand over yet.
            return;
        }
        string imagePath = Path.Combine(Application.TemporaryCachePath, ShareFileName(clock()));
        // Owner-only like the rest of the data folder: the picture shows the collection and the prize.
        using (var file = Quorvi.Files.OwnerOnly.OpenFile(imagePath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(EncodeShareImage(screenshotTexture));
        }

        LastImagePath = imagePath;
        string message = shareMessageText != null ? shareMessageText.Content : defaultShareMessage;
        switch (platform)
        {
            case TWITTER: ShareToTwitter(message, imagePath); break;
            case FACEBOOK: ShareToFacebook(message, imagePath); break;
            case INSTAGRAM: ShareToInstagram(message, imagePath); break;
            default: ShareGeneric(message, imagePath); break;
        }
    }

    /// <summary>The PNG of the share image as it is now: the one encoded when it was finished, else encoded here.</summary>
    private byte[] EncodeShareImage(Texture2D texture)
    {
        if (encoded is { } ready && ready.Texture == texture && ready.Version == texture.Version)
        {
            // Usually done by the time anyone presses; otherwise finishing it is quicker than starting over.
            return ready.Png.GetAwaiter().GetResult();
        }
        return texture.EncodeToPNG();
    }

    /// <summary>The message, addressed to Twitter when installed; otherwise the message and the image to any app.</summary>
    public void ShareToTwitter(string message, string imagePath)
    {
        var intent = NewSendIntent("text/plain");
        intent.PutExtra(IntentField("EXTRA_TEXT"), message);
        var uri = ImageUri(imagePath);
        var activity = Java.CurrentActivity;
        var packageManager = activity.GetPackageManager();
        if (packageManager.GetLaunchIntentForPackage(TWITTER_PACKAGE) != null)
        {
            intent.SetPackage(TWITTER_PACKAGE);
        }
        else
        {
            intent.PutExtra(IntentField("EXTRA_STREAM"), uri);
        }
        activity.StartActivity(intent);
    }

    /// <summary>The image only, addressed to Facebook when installed. The message is not sent.</summary>
    public void ShareToFacebook(string message, string imagePath) => ShareImageTo(FACEBOOK_PACKAGE, imagePath);

    /// <summary>The image only, addressed to Instagram when installed. The message is not sent.</summary>
    public void ShareToInstagram(string message, string imagePath) => ShareImageTo(INSTAGRAM_PACKAGE, imagePath);

    /// <summary>The message and the image through the system's chooser.</summary>
    public void ShareGeneric(string message, string imagePath)
    {
        var intent = NewSendIntent("image/*");
        intent.PutExtra(IntentField("EXTRA_TEXT"), message);
        var uri = ImageUri(imagePath);
        intent.PutExtra(IntentField("EXTRA_STREAM"), uri);
        var activity = Java.CurrentActivity;
        var chooser = Java.CreateChooser(intent, CHOOSER_TITLE);
        activity.StartActivity(chooser);
    }

    private void ShareImageTo(string packageName, string imagePath)
    {
        var intent = NewSendIntent("image/*");
        var uri = ImageUri(imagePath);
        intent.PutExtra(IntentField("EXTRA_STREAM"), uri);
        var activity = Java.CurrentActivity;
        if (activity.GetPackageManager().GetLaunchIntentForPackage(packageName) != null)
        {
            intent.SetPackage(packageName);
        }
        activity.StartActivity(intent);
    }

    private IIntent NewSendIntent(string type)
    {
        var intent = Java.NewIntent();
        intent.SetAction(IntentField("ACTION_SEND"));
        intent.SetType(type);
        return intent;
    }

    private string IntentField(string name) => Java.GetStaticString(AndroidNames.INTENT_CLASS, name);

    private AndroidUri ImageUri(string imagePath) => Java.UriFromFile(Java.NewFile(imagePath));
}
