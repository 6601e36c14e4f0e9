namespace Quorvi.App.Platform.Speech;

/// <summary>The desktop's speech service, through which announcements reach people who cannot see the screen.</summary>
public interface ISpeech
{
    /// <summary>The desktop's assistive technologies (a screen reader) are switched on; announcements then speak without the app's own setting.</summary>
    bool AssistiveTechnologiesOn { get; }

    /// <summary>Says the text in the language given by its code ("tr", "en"), after anything still being said; returns at once.</summary>
    void Speak(string text, string language);
}

/// <summary>A machine without a speech service: nothing is said.</summary>
public sealed class NoSpeech : ISpeech
{
    public static readonly NoSpeech Instance = new();

    public bool AssistiveTechnologiesOn => false;

    public void Speak(string text, string language)
    {
    }
}
