/*
 * Tests the shipping form's own checks, status line and timers, without anything that needs the
 * cloud. The constructor builds the form and steps one frame so that its start-up is done before a
 * test begins. Tests then submit incomplete or rejected input, or set a status directly, and step
 * simulated time around the moment when the line hides. No test gets as far as a save.
 */
using Quorvi.App.Prize;
using Quorvi.App.Screens;
using Quorvi.App.Texts;
using Quorvi.Engine;
using Quorvi.Engine.UI;

namespace Quorvi.App.Tests.Prize;

/// <summary>The form on its own: no backend and, unless a test adds one, no validator.</summary>
public sealed class ShippingFormTests : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the engine is running before the constructor body
    /// builds the form.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly ShippingInfoController form;

    public ShippingFormTests()
    {
        form = ShippingInfoLayout.Create();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The positions 0 to 3 are shared by Fill, Tints and the failing index of the theory below, so
    /// a change of order here has to be made in the cases too.
    /// </summary>
    private InputField[] Fields => [form.fullNameInput!, form.emailInput!, form.fullAddressInput!, form.phoneNumberInput!];

    /// <summary>
    /// Reads the colours anew at each use, so the same expression gives the tints before and after
    /// the timer.
    /// </summary>
    private Color[] Tints => Fields.Select(f => f.TargetGraphic!.Color).ToArray();

    private bool StatusShown => form.statusText!.GameObject.ActiveSelf;

    private void Fill(params string[] texts)
    {
        for (int i = 0; i < texts.Length; i++)
        {
            Fields[i].Text = texts[i];
        }
    }

    private void ClickConfirm() => host.PointerClick(Canvas.ScreenCenterOf(form.confirmButton!.RectTransform!));

    [Fact]
    public void The_screen_starts_editable_with_its_status_spinner_and_question_hidden()
    {
        Assert.False(StatusShown);
        Assert.False(form.loadingIndicator!.ActiveSelf);
        Assert.False(form.resetConfirmationPanel!.ActiveSelf);
        Assert.True(form.confirmButton!.Interactable && form.backButton!.Interactable);
        Assert.Equal(1, form.resetYesButton!.OnClick.ListenerCount);
        Assert.Equal(1, form.resetNoButton!.OnClick.ListenerCount);
    }

    [Fact]
    public void The_confirm_button_keeps_still_while_the_screen_loads()
    {
        var pulse = form.confirmButton!.GameObject.GetComponent<Quorvi.App.Effects.ButtonPulsePressEffect>()!;
        // The scale is compared exactly over 30 steps of 1/30 s, one second in all, so even a
        // slight pulse would fail.
        var scale = form.confirmButton.Transform.LocalScale;
        Assert.False(pulse.IsPulsing);
        for (int i = 0; i < 30; i++)
        {
            host.Step(1f / 30);
            Assert.Equal(scale, form.confirmButton.Transform.LocalScale);
        }
    }

    /// <summary>
    /// Fields are checked from the top and only the first empty one is reported: with all four
    /// empty, just the name turns red. Spaces and tabs count as empty, and without a validator the
    /// phone is required too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "", "a@b.co", "Main Street 1", "5551234567" }, 0, nameof(AlbumTexts.NameMissing))]
    [InlineData(new[] { "Jane", "   ", "Main Street 1", "" }, 1, nameof(AlbumTexts.EmailMissing))]
    [InlineData(new[] { "Jane", "a@b.co", "\t ", "" }, 2, nameof(AlbumTexts.AddressMissing))]
    [InlineData(new[] { "Jane", "a@b.co", "Main Street 1", "" }, 3, nameof(AlbumTexts.PhoneMissing))]
    [InlineData(new[] { "", "", "", "" }, 0, nameof(AlbumTexts.NameMissing))]
    public void Without_a_validator_the_first_empty_field_is_named_and_turns_light_red_for_three_seconds(string[] texts, int failing, string messageKey)
    {
        var message = AlbumTexts.Table.Text(messageKey);
        Fill(texts);
        ClickConfirm();

        Assert.Equal(message, form.statusText!.Content);
        Assert.Equal(form.errorColor, form.statusText.Color);
        Assert.True(StatusShown);
        Assert.False(form.IsFormSubmitted);
        Assert.False(form.loadingIndicator!.ActiveSelf);
        Assert.True(form.confirmButton!.Interactable);
        // Builds all four expected colours, so the test also fails if a second field is tinted.
        var expected = Enumerable.Range(0, 4).Select(i => i == failing ? ShippingInfoController.FieldErrorTint : Color.White);
        Assert.Equal(expected, Tints);

        // With an error time of 3 s, this looks at 2.9 s and then at 3.1 s; the status and the
        // tint must end together.
        host.StepSeconds(form.errorDisplayTime - 0.1f);
        Assert.True(StatusShown);
        Assert.Equal(ShippingInfoController.FieldErrorTint, Tints[failing]);
        host.StepSeconds(0.2f);
        Assert.False(StatusShown);
        Assert.All(Tints, t => Assert.Equal(Color.White, t));
    }

    [Fact]
    public void A_repeated_error_keeps_its_field_red_and_its_status_up_for_the_full_time_again()
    {
        ClickConfirm();
        host.StepSeconds(1f);
        ClickConfirm();

        // Now 3.5 s after the first click but 2.5 s after the second. Had the first timer
        // survived, it would have cleared both at 3 s.
        host.StepSeconds(2.5f);
        Assert.True(StatusShown);
        Assert.Equal(ShippingInfoController.FieldErrorTint, Tints[0]);
        host.StepSeconds(0.6f);
        Assert.False(StatusShown);
        Assert.Equal(Color.White, Tints[0]);
    }

    [Fact]
    public void A_new_status_cancels_the_old_timer_and_keeps_its_own_time()
    {
        form.DisplayStatus("first", form.errorColor);
        host.StepSeconds(1f);
        form.DisplayStatus("second", form.successColor);
        Assert.Equal(("second", form.successColor), (form.statusText!.Content, form.statusText.Color));

        // The first would have hidden the line at 3 s; the second (a success) hides it at 1 + 2 s.
        host.StepSeconds(form.successDisplayTime - 0.1f);
        Assert.True(StatusShown);
        host.StepSeconds(0.2f);
        Assert.False(StatusShown);
        // No hide may be left waiting, or it would cut the next status short.
        Assert.False(form.IsStatusHidePending);

        // An error colour within 0.00001 counts as the error colour: 3 s.
        form.DisplayStatus("third", form.errorColor with { R = form.errorColor.R + 0.000001f });
        // The colour decides the time. Compared exactly, this one would not match the error colour
        // and the line would be gone after the 2 s of a success; at 2.9 s it must still be up.
        host.StepSeconds(2.9f);
        Assert.True(StatusShown);
        host.StepSeconds(0.2f);
        Assert.False(StatusShown);
    }

    [Fact]
    public void With_a_validator_its_Turkish_message_shows_and_no_field_turns_red()
    {
        // This form started without one; the next form finds the validator before its first frame.
        GameObject.Destroy(form.GameObject);
        // The validator has to exist before the new form's first frame, because the form looks for
        // it while starting.
        new GameObject("DataValidator").AddComponent<DataValidator>();
        var validated = ShippingInfoLayout.Create();
        host.Step();

        // The letter ş is what the validator rejects, so the name is reported before the empty
        // phone.
        validated.fullNameInput!.Text = "Ayşe";
        validated.emailInput!.Text = "ayse@example.com";
        validated.fullAddressInput!.Text = "Main Street 1";
        validated.SubmitShippingInfo();

        Assert.Equal(DataValidator.NAME_CHARACTERS, validated.statusText!.Content);
        Assert.Equal(validated.errorColor, validated.statusText.Color);
        // The tint belongs to the check without a validator; here even the rejected name and the
        // empty phone stay white.
        Assert.All(new[] { validated.fullNameInput, validated.emailInput, validated.fullAddressInput, validated.phoneNumberInput! },
            f => Assert.Equal(Color.White, f.TargetGraphic!.Color));
        Assert.False(validated.IsFormSubmitted);
    }
}
