using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.App.Scanning;

/// <summary>
/// A card over the scanner with one text field: opened by its button, confirmed with OK or Enter,
/// left with Cancel or Escape; what the field holds is checked by the kind of entry.
/// </summary>
public abstract class TypedEntry : Component
{
    public QRScannerController? scanner;
    public Button? openButton;
    public GameObject? panel;
    public Text? messageText;
    public Button? okButton;
    public Button? cancelButton;

    public bool IsOpen => panel is { ActiveSelf: true };

    /// <summary>The card's text field.</summary>
    protected abstract InputField? Field { get; }

    /// <summary>Longest text the field takes.</summary>
    protected abstract int MaxTyped { get; }

    /// <summary>Checks what was typed and hands it on, or says why not.</summary>
    public abstract void Submit();

    protected override void Start()
    {
        openButton?.OnClick.AddListener(Open);
        okButton?.OnClick.AddListener(Submit);
        cancelButton?.OnClick.AddListener(Close);
        if (Field is { } field)
        {
            field.CharacterLimit = MaxTyped;
            // Enter in the field confirms, Escape there cancels; outside it the keyboard presses the buttons.
            field.OnEndEdit.AddListener(_ =>
            {
                if (Input.GetKeyDown(Key.Enter)) Submit();
                else if (Input.GetKeyDown(Key.Escape)) Close();
            });
        }
        panel?.SetActive(false);
    }

    public void Open()
    {
        if (IsOpen) return;
        // The text typed last stays, so a refused one can be corrected rather than typed anew.
        SetMessage("");
        panel?.SetActive(true);
        Field?.ActivateInputField();
    }

    public void Close()
    {
        Field?.DeactivateInputField();
        panel?.SetActive(false);
    }

    protected void SetMessage(string message)
    {
        if (messageText != null) messageText.Content = message;
    }
}
