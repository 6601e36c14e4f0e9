/*
 * Checks that text is typed out character by character, with pauses, key sounds, skipping and a
 * completion message. The box carries both the label and the effect, and tests step the host in
 * 0.01 s frames, short against the 0.05 s pause, so that each character can be timed. Completion
 * is observed through the captured log, where the number of messages shows whether a run ended
 * once, twice or not at all.
 */
using System.Numerics;
using Quorvi.App.Effects;
using Quorvi.Engine;
using Quorvi.Engine.Hosting;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Effects;

public sealed class TypewriterEffectTests : EffectTest
{
    private const float DT = 0.01f;
    private const string COMPLETED = "Typewriter effect completed";

    private readonly GameObject box;
    private readonly Text label;

    public TypewriterEffectTests()
    {
        box = CreateElement("Dialogue", new Vector2(800f, 300f));
        label = box.AddComponent<Text>();
        // A text no test types, so it shows whether the label was cleared, overwritten or left
        // alone.
        label.Content = "designed text";
    }

    private int Completions => Log.Lines.Count(l => l == new LogLine(LogLevel.Info, COMPLETED));

    private TypewriterEffect AddTypewriter(string text, Action<TypewriterEffect>? setUp = null) =>
        AddEffect<TypewriterEffect>(box, t =>
        {
            // Set before the test's own setup, which may therefore override it.
            t.fullText = text;
            setUp?.Invoke(t);
        });

    [Fact]
    public void Each_character_waits_its_pause_and_punctuation_waits_four_times_longer_unless_last()
    {
        var effect = AddTypewriter("Hi, you!", t => t.typingSound = Clip("key"));
        var shownAt = new List<double>();
        double completedAt = -1;

        // The limit of 200 frames ends the loop when typing never completes; completedAt then
        // stays at -1 and the pauses do not match.
        for (int frame = 0; frame < 200 && completedAt < 0; frame++)
        {
            // Characters that appear in the same frame get the same time, which would show up as a
            // pause of 0.
            Host.Step(DT);
            while (shownAt.Count < label.Content.Length) shownAt.Add(Time.TimeSinceStart);
            if (Completions > 0) completedAt = Time.TimeSinceStart;
        }

        Assert.Equal("Hi, you!", label.Content);
        // Completion closes the list, so the pause after the last character is measured too: nine
        // times give eight pauses.
        shownAt.Add(completedAt);
        // Rounding to milliseconds removes the float noise of the clock.
        double[] pauses = [.. shownAt.Zip(shownAt.Skip(1), (a, b) => Math.Round(b - a, 3))];
        // Only the comma waits 4 × 0.05 = 0.2 s; the closing mark is last and gets the plain
        // pause.
        Assert.Equal([0.05, 0.05, 0.2, 0.05, 0.05, 0.05, 0.05, 0.05], pauses);
        Assert.False(effect.IsTyping);
        Assert.Equal(1, Completions);

        var keys = AudioSource.PlayLog.Where(p => p.ClipName == "key").ToList();
        // Eight sounds for eight characters, so the space and the punctuation sound as well.
        Assert.Equal(8, keys.Count);
        Assert.All(keys, k => Assert.InRange(k.Pitch, 0.9f, 1.1f));
        // The pitch varies between keystrokes and is not one value drawn for the whole text.
        Assert.True(keys.Select(k => k.Pitch).Distinct().Count() > 1);
    }

    [Fact]
    public void An_empty_text_completes_in_its_first_step()
    {
        var effect = AddTypewriter("");

        Host.Step(DT);

        Assert.False(effect.IsTyping);
        Assert.Equal("", label.Content);
        Assert.Equal(1, Completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_or_space_while_typing_shows_everything_and_completes_once(bool useSpace)
    {
        var effect = AddTypewriter("Merhaba, dünya!");
        Host.StepFrames(12, DT);
        Assert.True(effect.IsTyping);
        // Characters appear at about 0.01, 0.06 and 0.11 s, so three are visible after 0.12 s.
        Assert.Equal("Mer", label.Content);

        if (useSpace)
        {
            Host.PressKey(Key.Space, DT);
        }
        else
        {
            Host.PointerClick(new Vector2(10f, 10f), DT);
        }

        Assert.Equal("Merhaba, dünya!", label.Content);
        Assert.Equal("Merhaba, dünya!", effect.CurrentText);
        Assert.False(effect.IsTyping);
        // Typing the whole text would take about 0.9 s, so 2 s would reveal a skipped run that
        // carried on and completed again.
        Host.StepFrames(200, DT);
        Host.PressKey(Key.Space, DT);
        Assert.Equal(1, Completions);
    }

    [Fact]
    public void Input_is_ignored_when_skipping_is_off_or_typing_has_ended()
    {
        var effect = AddTypewriter("Abc", t => t.skipOnInput = false);
        Host.Step(DT);
        Host.PressKey(Key.Space, DT);
        // Less than one pause has passed, so only the first character shows unless the key skipped
        // ahead.
        Assert.Equal("A", label.Content);

        Host.StepFrames(20, DT);
        Assert.Equal(1, Completions);
        // Skipping is now allowed, so the next key is ignored only because typing has ended.
        effect.skipOnInput = true;
        Host.PressKey(Key.Space, DT);
        Assert.Equal(1, Completions);
    }

    [Fact]
    public void Skipping_with_nothing_typing_still_sets_the_text_and_completes()
    {
        var effect = AddTypewriter("Hazır", t => t.playOnStart = false);
        Host.StepFrames(10, DT);
        // The designed text has been cleared although nothing was typed.
        Assert.Equal("", label.Content);
        Assert.Equal(0, Completions);

        // Unlike a key press, a direct call takes effect even when no typing is running.
        effect.SkipToEnd();

        Assert.Equal("Hazır", label.Content);
        Assert.Equal(1, Completions);
    }

    [Fact]
    public void A_new_text_abandons_the_old_one_at_once()
    {
        var effect = AddTypewriter("First text");
        Host.StepFrames(12, DT);
        Assert.Equal("Fir", label.Content);

        effect.StartTypewriterEffect("Yeni");
        // No step lies between: the call drops the old text and shows the first new character
        // itself.
        Assert.Equal("Y", label.Content);
        Assert.True(effect.IsTyping);
        // Four characters need 0.2 s, so 0.3 s is enough to finish.
        Host.StepFrames(30, DT);

        Assert.Equal("Yeni", label.Content);
        Assert.Equal("Yeni", effect.fullText);
        Assert.Equal(1, Completions);
    }

    [Fact]
    public void Without_a_label_it_types_silently_into_nothing()
    {
        var bare = CreateElement("No label", new Vector2(100f, 100f));
        var effect = AddEffect<TypewriterEffect>(bare, t => t.fullText = "Ok.");

        Host.StepFrames(30, DT);

        Assert.False(effect.IsTyping);
        // Progress is kept in CurrentText, so typing runs to its end even with no label to write
        // to.
        Assert.Equal("Ok.", effect.CurrentText);
        Assert.Equal([new LogLine(LogLevel.Info, COMPLETED)], Log.Lines);
        // PlayLog is static, so this check needs it to be empty when the test begins.
        Assert.Empty(AudioSource.PlayLog);
    }

    [Fact]
    public void A_designer_set_label_elsewhere_is_typed_into()
    {
        var other = CreateElement("Caption", new Vector2(100f, 100f)).AddComponent<Text>();
        AddTypewriter("Yo", t => t.textComponent = other);

        Host.StepFrames(20, DT);

        Assert.Equal("Yo", other.Content);
        // The label on the effect's own element is neither typed into nor cleared once another one
        // is assigned.
        Assert.Equal("designed text", label.Content);
    }

    /// <summary>
    /// The set is narrower than Unicode's: char.IsPunctuation would also accept the hyphen,
    /// apostrophe, ellipsis and inverted question mark listed here.
    /// </summary>
    [Theory]
    [InlineData('!', true)]
    [InlineData(',', true)]
    [InlineData('.', true)]
    [InlineData(':', true)]
    [InlineData(';', true)]
    [InlineData('?', true)]
    [InlineData('-', false)]
    [InlineData('\'', false)]
    [InlineData('…', false)]
    [InlineData('¿', false)]
    [InlineData(' ', false)]
    public void Only_six_marks_count_as_punctuation(char character, bool expected) =>
        Assert.Equal(expected, TypewriterEffect.IsPunctuation(character));
}
