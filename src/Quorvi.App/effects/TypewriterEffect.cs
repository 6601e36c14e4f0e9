using System.Collections;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.App.Effects;

/// <summary>
/// Types a text into a label one character (UTF-16 unit) at a time, pausing longer after
/// punctuation inside the text, with an optional keystroke sound of varying pitch; a tap or
/// the space key shows the whole text at once while typing.
/// </summary>
public sealed class TypewriterEffect : Component
{
    // Text Settings
    /// <summary>Where the text is typed; the label on the same object when not set.</summary>
    public Text? textComponent;
    /// <summary>The text to type (edited in a multi-line box).</summary>
    public string fullText = "";

    // Timing Settings
    /// <summary>Seconds after each character.</summary>
    public float characterDelay = 0.05f;
    /// <summary>Factor on the pause after a punctuation mark that is not the last character.</summary>
    public float punctuationMultiplier = 4f;

    // Audio Settings (Optional)
    public AudioClip? typingSound;
    /// <summary>Greatest deviation of the keystroke pitch from 1.</summary>
    public float pitchVariation = 0.1f;

    // Control Settings
    public bool playOnStart = true;
    public bool skipOnInput = true;

    private string currentText = "";
    private Routine? typewriterRoutine;
    private AudioSource? audioSource;
    private bool isTyping;

    /// <summary>True from the start of typing until it completes or is skipped.</summary>
    public bool IsTyping => isTyping;

    /// <summary>The part typed so far.</summary>
    public string CurrentText => currentText;

    protected override void Awake()
    {
        textComponent ??= GameObject.GetComponent<Text>();
        if (typingSound != null && audioSource == null)
        {
            audioSource = GameObject.AddComponent<AudioSource>();
        }
    }

    protected override void Start()
    {
        SetLabel("");
        if (playOnStart)
        {
            StartTypewriterEffect(fullText);
        }
    }

    protected override void Update()
    {
        if (skipOnInput && isTyping && (Input.GetPointerDown() || Input.GetKeyDown(Key.Space)))
        {
            SkipToEnd();
        }
    }

    /// <summary>Types <see cref="fullText"/> from its first character.</summary>
    public void StartTypewriterEffect() => StartTypewriterEffect(fullText);

    /// <summary>Abandons any text being typed and types <paramref name="newText"/> from its first character.</summary>
    public void StartTypewriterEffect(string newText)
    {
        if (typewriterRoutine != null)
        {
            StopRoutine(typewriterRoutine);
            typewriterRoutine = null;
        }
        fullText = newText ?? "";
        currentText = "";
        SetLabel("");
        if (GameObject.ActiveInHierarchy)
        {
            typewriterRoutine = StartRoutine(TypeText());
        }
    }

    /// <summary>Shows the whole text at once and reports completion, also when nothing is typing.</summary>
    public void SkipToEnd()
    {
        if (typewriterRoutine != null)
        {
            StopRoutine(typewriterRoutine);
            typewriterRoutine = null;
        }
        SetLabel(fullText);
        currentText = fullText;
        isTyping = false;
        OnTypewriterComplete();
    }

    internal IEnumerator TypeText()
    {
        isTyping = true;
        string text = fullText;
        for (int i = 0; i < text.Length; i++)
        {
            currentText += text[i];
            SetLabel(currentText);

            if (typingSound != null && audioSource != null)
            {
                audioSource.Pitch = 1f + RandomNumbers.Range(-pitchVariation, pitchVariation);
                audioSource.PlayOneShot(typingSound);
            }

            float pause = characterDelay;
            if (i < text.Length - 1 && IsPunctuation(text[i]))
            {
                pause = characterDelay * punctuationMultiplier;
            }
            yield return new WaitForSeconds(pause);
        }

        isTyping = false;
        OnTypewriterComplete();
    }

    internal static bool IsPunctuation(char character) => character is '!' or ',' or '.' or ':' or ';' or '?';

    internal static void OnTypewriterComplete() => Log.Info("Typewriter effect completed");

    // A layout without a label still types (into nothing) rather than failing.
    private void SetLabel(string content)
    {
        if (textComponent is { IsDestroyed: false })
        {
            textComponent.Content = content;
        }
    }
}
