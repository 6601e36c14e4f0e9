using Quorvi.App.Platform.Speech;

namespace Quorvi.App.Tests.Support;

/// <summary>A speech service that keeps what it was asked to say.</summary>
public sealed class RecordingSpeech : ISpeech
{
    public bool AssistiveTechnologiesOn { get; set; }

    public List<(string Text, string Language)> Said { get; } = [];

    public void Speak(string text, string language) => Said.Add((text, language));
}
