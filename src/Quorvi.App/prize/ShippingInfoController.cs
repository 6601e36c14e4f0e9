using System.Collections;
using Quorvi.App.Cloud;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;
using ShippingInfo = Quorvi.App.Cloud.FirebaseManager.ShippingInfo;

namespace Quorvi.App.Prize;

/// <summary>
/// The shipping form: validates the four fields, saves them as the prize claim while a loading
/// indicator shows, reports the outcome in a coloured status line and then asks whether to reset
/// the collection and start over. Every delay is a routine of this screen and ends with it.
/// </summary>
public sealed class ShippingInfoController : Component
{
    public static string SAVE_SUCCEEDED => AlbumTexts.SaveSucceeded;
    public static string SAVE_FAILED => AlbumTexts.SaveFailed;
    public static string CLAIMED_ELSEWHERE => AlbumTexts.ClaimedElsewhere;

    /// <summary>Seconds the message of a code claimed elsewhere stays before the album opens.</summary>
    public const float CLAIMED_ELSEWHERE_WAIT = 3f;
    public static string RESET_SUCCEEDED => AlbumTexts.ResetSucceeded;
    public static string RESET_FAILED => AlbumTexts.ResetFailed;
    public static string NAME_REQUIRED => AlbumTexts.NameMissing;
    public static string EMAIL_REQUIRED => AlbumTexts.EmailMissing;
    public static string ADDRESS_REQUIRED => AlbumTexts.AddressMissing;
    public static string PHONE_REQUIRED => AlbumTexts.PhoneMissing;
    public static string RESET_QUESTION => AlbumTexts.ResetQuestion;

    /// <summary>Real seconds the reset's result stays before the album opens.</summary>
    public const float RESET_SUCCESS_WAIT = 1.5f;
    public const float RESET_FAILURE_WAIT = 2f;

    /// <summary>Tint of a field that failed the check, and the tint it returns to.</summary>
    public static readonly Color FieldErrorTint = new(1f, 0.8f, 0.8f, 1f);
    public static readonly Color FieldNormalTint = new(1f, 1f, 1f, 1f);

    // Colours count as the same when their RGBA distance is below 0.00001.
    private const float COLOR_EPSILON_SQUARED = 9.9999994e-11f;

    // Form Fields
    public InputField? fullNameInput;
    public InputField? emailInput;
    public InputField? fullAddressInput;
    public InputField? phoneNumberInput;

    // Buttons
    public Button? confirmButton;
    public Button? backButton;

    // Status
    public Text? statusText;
    public GameObject? loadingIndicator;

    // Reset Confirmation
    public GameObject? resetConfirmationPanel;
    public Button? resetYesButton;
    public Button? resetNoButton;
    public Text? resetConfirmationText;

    // Colors
    public Color errorColor = new(1f, 0f, 0f, 1f);
    public Color normalColor = new(0f, 0f, 0f, 1f);
    public Color successColor = new(0f, 1f, 0f, 1f);

    // Timing
    /// <summary>Seconds an error status and a field highlight stay.</summary>
    public float errorDisplayTime = 3f;

    /// <summary>Seconds a success status stays; also the pause before the reset question.</summary>
    public float successDisplayTime = 2f;

    private Routine? statusHideRoutine;
    private DataValidator? dataValidator;
    private bool isFormSubmitted;

    // One pending highlight reset per field, so a repeated error keeps its field red for the full time.
    private readonly Dictionary<InputField, Routine> fieldHighlightRoutines = [];

    private readonly Action resetYesAction;
    private readonly Action resetNoAction;

    public ShippingInfoController()
    {
        resetYesAction = () => ResetCollectionAndReturn().Forget("the collection reset");
        resetNoAction = ReturnToAlbumWithoutReset;
    }

    /// <summary>A save is running or has succeeded; further submits are ignored.</summary>
    public bool IsFormSubmitted => isFormSubmitted;

    /// <summary>The hide timer of the status line is running.</summary>
    public bool IsStatusHidePending => statusHideRoutine is { IsDone: false };

    protected override void OnEnable()
    {
        isFormSubmitted = false;
        SetActive(loadingIndicator, false);
        SetInteractable(confirmButton, true);
        SetInteractable(backButton, true);
        SetActive(resetConfirmationPanel, false);
    }

    protected override void Start()
    {
        dataValidator = this.Services().Validator;
        SetupButtons();
        SetActive(loadingIndicator, false);
        SetActive(statusText?.GameObject, false);
        SetActive(resetConfirmationPanel, false);
    }

    /// <summary>Checks the form and, when it is valid, starts saving it as the prize claim.</summary>
    public void SubmitShippingInfo()
    {
        if (isFormSubmitted)
        {
            return;
        }

        if (!ValidateForm(out string errorMessage))
        {
            DisplayStatus(errorMessage, errorColor);
            return;
        }

        SetActive(loadingIndicator, true);
        SetInteractable(confirmButton, false);
        SetInteractable(backButton, false);
        isFormSubmitted = true;

        var info = new ShippingInfo
        {
            fullName = TextOf(fullNameInput).Trim(),
            email = TextOf(emailInput).Trim(),
            fullAddress = TextOf(fullAddressInput).Trim(),
            phoneNumber = TextOf(phoneNumberInput).Trim(),
        };
        StartRoutine(SubmitRoutine(info));
    }

    /// <summary>
    /// The form's check: the validator's rules on the texts as typed when there is a validator,
    /// otherwise only that each field is filled (marking the first empty one).
    /// </summary>
    public bool ValidateForm(out string errorMessage)
    {
        errorMessage = "";
        if (dataValidator != null)
        {
            return dataValidator.ValidateShippingForm(TextOf(fullNameInput), TextOf(emailInput), TextOf(fullAddressInput),
                TextOf(phoneNumberInput), out errorMessage);
        }

        (InputField? Field, string Message)[] required =
        [
            (fullNameInput, NAME_REQUIRED),
            (emailInput, EMAIL_REQUIRED),
            (fullAddressInput, ADDRESS_REQUIRED),
            (phoneNumberInput, PHONE_REQUIRED),
        ];
        foreach (var (field, message) in required)
        {
            if (string.IsNullOrWhiteSpace(TextOf(field)))
            {
                errorMessage = message;
                ShowFieldError(field);
                return false;
            }
        }

        return true;
    }

    /// <summary>Tints the field light red for <see cref="errorDisplayTime"/> seconds.</summary>
    public void ShowFieldError(InputField? inputField)
    {
        if (inputField == null)
        {
            return;
        }

        if (inputField.TargetGraphic is { } graphic)
        {
            graphic.Color = FieldErrorTint;
        }

        if (fieldHighlightRoutines.Remove(inputField, out var pending))
        {
            StopRoutine(pending);
        }

        fieldHighlightRoutines[inputField] = StartRoutine(ClearFieldError(inputField));
    }

    /// <summary>Shows a status in the given colour; errors stay <see cref="errorDisplayTime"/>, others <see cref="successDisplayTime"/>.</summary>
    public void DisplayStatus(string message, Color color)
    {
        if (statusHideRoutine != null)
        {
            StopRoutine(statusHideRoutine);
            statusHideRoutine = null;
        }

        if (statusText == null)
        {
            return;
        }

        statusText.Content = message;
        statusText.Color = color;
        statusText.GameObject.SetActive(true);
        float delay = SameColor(color, errorColor) ? errorDisplayTime : successDisplayTime;
        statusHideRoutine = StartRoutine(HideStatusAfter(delay));
    }

    /// <summary>Resets the collection in the cloud, shows the result and then opens the album either way.</summary>
    public async Task ResetCollectionAndReturn()
    {
        SetInteractable(resetYesButton, false);
        SetInteractable(resetNoButton, false);
        SetActive(loadingIndicator, true);
        Log.Info("Reset collection started");

        bool result;
        try
        {
            var firebase = this.Services().Firebase ?? throw new InvalidOperationException("FirebaseManager does not exist.");
            result = await firebase.ResetUserCollection();
            Log.Info("Reset collection result: " + result);
        }
        catch (Exception e)
        {
            Log.Error("Error resetting collection: " + e.Message);
            result = false;
        }

        // The screen may have been replaced while the cloud worked; its delays die with it.
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        SetActive(loadingIndicator, false);
        // The result is told on the form's status line, which the question's panel covers.
        SetActive(resetConfirmationPanel, false);
        if (result)
        {
            DisplayStatus(RESET_SUCCEEDED, successColor);
        }
        else
        {
            DisplayStatus(RESET_FAILED, errorColor);
        }

        StartRoutine(ReturnToAlbumAfter(result ? RESET_SUCCESS_WAIT : RESET_FAILURE_WAIT));
    }

    /// <summary>Closes the reset question and opens the album, the collection kept.</summary>
    public void ReturnToAlbumWithoutReset()
    {
        SetActive(resetConfirmationPanel, false);
        this.Services().App?.NavigateToScreen(AppScreen.AlbumDashboard);
    }

    internal static bool SameColor(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < COLOR_EPSILON_SQUARED;
    }

    private void SetupButtons()
    {
        confirmButton?.OnClick.AddListener(SubmitShippingInfo);
        backButton?.OnClick.AddListener(ReturnToPrizeScreen);
        BindResetAnswers();
    }

    // Each answer holds exactly one action added by code, however often this runs.
    private void BindResetAnswers()
    {
        if (resetYesButton != null)
        {
            resetYesButton.OnClick.RemoveAllListeners();
            resetYesButton.OnClick.AddListener(resetYesAction);
        }

        if (resetNoButton != null)
        {
            resetNoButton.OnClick.RemoveAllListeners();
            resetNoButton.OnClick.AddListener(resetNoAction);
        }
    }

    private void ReturnToPrizeScreen() => this.Services().App?.NavigateToScreen(AppScreen.PrizeRedemption);

    private IEnumerator SubmitRoutine(ShippingInfo info)
    {
        Task<bool> save;
        try
        {
            var firebase = this.Services().Firebase ?? throw new InvalidOperationException("FirebaseManager does not exist.");
            save = firebase.SaveShippingInfo(info);
        }
        catch (Exception e)
        {
            save = Task.FromException<bool>(e);
        }

        yield return new WaitUntil(() => save.IsCompleted);

        if (!save.IsCompletedSuccessfully)
        {
            string message = save.Exception?.GetBaseException().Message ?? new TaskCanceledException().Message;
            Log.Error("Error saving shipping info: " + message);
            SaveFailed();
            yield break;
        }

        if (!save.Result)
        {
            if (this.Services().Firebase is { LastClaimLostToAnotherDevice: true })
            {
                // Trying again cannot help: the prize is gone, the album shows what is left.
                DisplayStatus(CLAIMED_ELSEWHERE, errorColor);
                SetActive(loadingIndicator, false);
                yield return new WaitForSeconds(CLAIMED_ELSEWHERE_WAIT);
                this.Services().App?.NavigateToScreen(AppScreen.AlbumDashboard);
                yield break;
            }

            SaveFailed();
            yield break;
        }

        DisplayStatus(SAVE_SUCCEEDED, successColor);
        yield return new WaitForSeconds(successDisplayTime);

        if (resetConfirmationPanel != null)
        {
            BindResetAnswers();
            SetInteractable(resetYesButton, true);
            SetInteractable(resetNoButton, true);
            resetConfirmationPanel.SetActive(true);
            if (resetConfirmationText != null)
            {
                resetConfirmationText.Content = RESET_QUESTION;
            }
        }
        else
        {
            this.Services().App?.NavigateToScreen(AppScreen.AlbumDashboard);
        }

        SetActive(loadingIndicator, false);
    }

    // The claim stays open: the form is usable again and the user may submit once more.
    private void SaveFailed()
    {
        isFormSubmitted = false;
        DisplayStatus(SAVE_FAILED, errorColor);
        SetInteractable(confirmButton, true);
        SetInteractable(backButton, true);
        SetActive(loadingIndicator, false);
    }

    private IEnumerator HideStatusAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        SetActive(statusText?.GameObject, false);
        statusHideRoutine = null;
    }

    private IEnumerator ClearFieldError(InputField inputField)
    {
        yield return new WaitForSeconds(errorDisplayTime);
        fieldHighlightRoutines.Remove(inputField);
        if (!inputField.IsDestroyed && inputField.TargetGraphic is { IsDestroyed: false } graphic)
        {
            graphic.Color = FieldNormalTint;
        }
    }

    private IEnumerator ReturnToAlbumAfter(float realSeconds)
    {
        yield return new WaitForSecondsRealtime(realSeconds);
        this.Services().App?.NavigateToScreen(AppScreen.AlbumDashboard);
    }

    private static string TextOf(InputField? field) => field?.Text ?? "";

    private static void SetActive(GameObject? target, bool active) => target?.SetActive(active);

    private static void SetInteractable(Selectable? control, bool interactable)
    {
        if (control != null)
        {
            control.Interactable = interactable;
        }
    }
}
