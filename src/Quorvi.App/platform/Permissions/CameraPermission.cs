using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Platform.Permissions;

/// <summary>The platform's camera authorization.</summary>
[SuppressMessage("Naming", "CA1711", Justification = "The platform's camera permission, not a code-access permission type.")]
public interface ICameraPermission
{
    /// <summary>Camera use is authorized now.</summary>
    bool IsCameraAuthorized { get; }

    /// <summary>
    /// Asks for camera use when the question is still open (showing whatever the platform shows)
    /// and completes once it has been answered; completes at once when it was answered before.
    /// </summary>
    Task RequestCameraAuthorization();

    /// <summary>Asks again even when the question was answered before (the user pressed a button for it).</summary>
    Task RequestCameraAuthorizationAgain() => RequestCameraAuthorization();
}

/// <summary>How the desktop answers the camera question.</summary>
public enum CameraPermissionMode
{
    /// <summary>Ask once with the in-app dialog and remember the answer in the local preferences.</summary>
    Remembered,
    /// <summary>Always authorized; nothing is asked or stored.</summary>
    Granted,
    /// <summary>Always refused; nothing is asked or stored.</summary>
    Denied,
    /// <summary>Forget any remembered answer and ask again (the new answer is remembered).</summary>
    Ask,
}

/// <summary>
/// The desktop's camera authorization: an in-app dialog on the first request whose answer is
/// kept in the local preferences, or a fixed answer for scripted runs.
/// </summary>
[SuppressMessage("Naming", "CA1711", Justification = "The platform's camera permission, not a code-access permission type.")]
public sealed class DesktopCameraPermission(CameraPermissionMode mode = CameraPermissionMode.Remembered) : ICameraPermission
{
    /// <summary>Preference holding the remembered answer: 1 allowed, 2 refused; absent when never answered.</summary>
    public const string PREFERENCE_KEY = "CameraPermission";
    public const int ANSWER_GRANTED = 1;
    public const int ANSWER_DENIED = 2;

    private bool forgetOnFirstRequest = mode == CameraPermissionMode.Ask;
    private PermissionDialog? openDialog;

    public CameraPermissionMode Mode { get; } = mode;

    public bool IsCameraAuthorized => Mode switch
    {
        CameraPermissionMode.Granted => true,
        CameraPermissionMode.Denied => false,
        _ => LocalPreferences.GetInt(PREFERENCE_KEY) == ANSWER_GRANTED,
    };

    /// <summary>The dialog while it waits for an answer.</summary>
    public PermissionDialog? OpenDialog => openDialog is { IsDestroyed: false } ? openDialog : null;

    public Task RequestCameraAuthorizationAgain()
    {
        if (Mode is CameraPermissionMode.Remembered or CameraPermissionMode.Ask && OpenDialog == null)
        {
            forgetOnFirstRequest = false;
            LocalPreferences.DeleteKey(PREFERENCE_KEY);
        }
        return RequestCameraAuthorization();
    }

    public Task RequestCameraAuthorization()
    {
        if (Mode is CameraPermissionMode.Granted or CameraPermissionMode.Denied) return Task.CompletedTask;
        if (forgetOnFirstRequest)
        {
            // Once per run: a later visit of the scanner keeps the answer just given.
            forgetOnFirstRequest = false;
            LocalPreferences.DeleteKey(PREFERENCE_KEY);
        }
        if (LocalPreferences.HasKey(PREFERENCE_KEY)) return Task.CompletedTask;
        if (OpenDialog is { } pending) return pending.Answer;

        openDialog = PermissionDialog.Show(
            PermissionDialog.CAMERA_QUESTION,
            allowed => LocalPreferences.SetInt(PREFERENCE_KEY, allowed ? ANSWER_GRANTED : ANSWER_DENIED));
        return openDialog.Answer;
    }
}

/// <summary>
/// A modal question over the current screen with an allow and a refuse button. It belongs to the
/// screen that asked: leaving the screen closes it unanswered.
/// </summary>
public sealed class PermissionDialog : Component
{
    public static string CAMERA_QUESTION => ScannerTexts.CameraQuestion;
    public static string CAMERA_DETAIL => ScannerTexts.CameraDetail;
    public static string ALLOW_LABEL => ScannerTexts.CameraAllow;
    public static string DENY_LABEL => ScannerTexts.CameraDeny;

    /// <summary>Height in canvas units of the screen's top bar, left uncovered.</summary>
    public const float TOP_BAR_HEIGHT = 260f;

    /// <summary>Above every screen canvas.</summary>
    public const int SORTING_ORDER = 5000;

    private readonly TaskCompletionSource answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<bool>? onAnswer;

    /// <summary>Completes when a button was pressed, or when the dialog goes away unanswered.</summary>
    public Task Answer => answer.Task;

    public Button? AllowButton { get; private set; }
    public Button? DenyButton { get; private set; }
    public Text? Question { get; private set; }

    public static PermissionDialog Show(string question, Action<bool> onAnswer)
    {
        var root = GameObject.CreateUI("Permission Dialog");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        var dialog = root.AddComponent<PermissionDialog>();
        dialog.onAnswer = onAnswer;
        dialog.Build(root, question);
        return dialog;
    }

    private void Build(GameObject root, string question)
    {
        // A shade that swallows taps meant for the screen below, all but its top bar: the way
        // back stays open while the question waits.
        var shade = GameObject.CreateUI("Shade", root.Transform);
        var shadeRect = (RectTransform)shade.Transform;
        shadeRect.Stretch();
        shadeRect.OffsetMax = new Vector2(0, -TOP_BAR_HEIGHT);
        shade.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var panel = GameObject.CreateUI("Panel", root.Transform);
        Place(panel, Vector2.Zero, new Vector2(900, 560));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = Resources.LoadSprite(Catalog.AssetPaths.UI.Panel);
        panelImage.Color = Color.White;

        Question = Label(panel, "Question", question, new Vector2(0, 150), new Vector2(820, 110), 56, Color.FromBytes(30, 30, 45));
        Label(panel, "Detail", CAMERA_DETAIL, new Vector2(0, 40), new Vector2(820, 100), 38, Color.FromBytes(90, 90, 110));
        AllowButton = MakeButton(panel, "Allow Button", ALLOW_LABEL, new Vector2(200, -150), Color.FromBytes(46, 160, 90), () => Choose(true));
        DenyButton = MakeButton(panel, "Deny Button", DENY_LABEL, new Vector2(-200, -150), Color.FromBytes(200, 70, 70), () => Choose(false));
    }

    private void Choose(bool allowed)
    {
        if (answer.Task.IsCompleted) return;
        onAnswer?.Invoke(allowed);
        answer.TrySetResult();
        GameObject.Destroy(GameObject);
    }

    protected override void OnDestroy() => answer.TrySetResult();

    private static Button MakeButton(GameObject parent, string name, string label, Vector2 position, Color color, Action onClick)
    {
        var go = GameObject.CreateUI(name, parent.Transform);
        Place(go, position, new Vector2(340, 130));
        var image = go.AddComponent<Image>();
        image.Sprite = Resources.LoadSprite(Catalog.AssetPaths.UI.Button);
        image.Color = color;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(go, "Label", label, Vector2.Zero, new Vector2(320, 110), 48, Color.White);
        return button;
    }

    private static Text Label(GameObject parent, string name, string content, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var go = GameObject.CreateUI(name, parent.Transform);
        Place(go, position, size);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    private static void Place(GameObject go, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
