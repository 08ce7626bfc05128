/*
 * Drives the sign-in card of a test shell as a player would, by tapping a field, injecting text
 * and tapping a button, then checks what the two callbacks handed to Ask received. Requests gather
 * in a list and cancellations in a counter, so a test can tell an answer from silence. xUnit
 * builds a new instance for each case, so shell, list and counter start fresh.
 */
using Nebulark.Game.Ui;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Tests.App;

[Collection(AppShellCollection.name)]
public sealed class SignInCardUITests : IDisposable
{
    readonly ShellTestBed _bed = new();
    readonly List<SignInRequest> _submitted = new();
    int _cancelled;

    public void Dispose() => _bed.Dispose();

    static SignInCardUI card => SignInCardUI.instance!;

    void Ask() => card.Ask(_submitted.Add, () => _cancelled++);

    /// <summary>
    /// The tap has to come first because InjectText names no target; the step lets the shell take
    /// in the text before a test reads it.
    /// </summary>
    void Type(TextInput input, string text)
    {
        _bed.host.Tap(input);
        _bed.host.input.InjectText(text);
        _bed.host.Step();
    }

    [Theory]
    [InlineData("  Star_Pilot ", "secret words", false, "Star_Pilot")]
    [InlineData("Star_Pilot", "secret words", true, "Star_Pilot")]
    [InlineData("", "secret words", false, null)]
    [InlineData("   ", "secret words", true, null)]
    [InlineData("Star_Pilot", "", false, null)]
    public void The_card_answers_once_both_fields_are_filled(string name, string password, bool create, string? expectedName)
    {
        Ask();
        if (name.Length > 0) Type(card._accountNameInput, name);
        if (password.Length > 0) Type(card._passwordInput, password);

        _bed.host.Tap(create ? card._createAccountButton : card._signInButton);

        // A null name marks a refused press. Three spaces are really typed, yet they trim to
        // nothing and count as an empty name.
        if (expectedName == null)
        {
            Assert.Empty(_submitted);
            Assert.True(card.isShowPopup);
            return;
        }
        SignInRequest request = Assert.Single(_submitted);
        Assert.Equal(new SignInRequest(expectedName, password, create), request);
        Assert.DoesNotContain(password, request.ToString());
        Assert.False(card.isShowPopup);
        // The password does not outlive the request: the field is empty for the next ask.
        Assert.Equal("", card._passwordInput.text);
        Assert.Equal(0, _cancelled);
    }

    [Fact]
    public void The_password_shows_only_as_stars()
    {
        Ask();
        Type(card._passwordInput, "ab cd");

        // The space is masked too, so five typed characters give five stars.
        Assert.Equal("*****", card._passwordInput.textLabel.text);
        Assert.Equal("ab cd", card._passwordInput.text);
    }

    [Fact]
    public void A_new_ask_while_the_card_is_open_answers_the_old_one_as_cancelled()
    {
        Ask();
        Ask();

        // The second Ask cancels the first and leaves the card open for itself; Cancel then
        // answers the second, which makes two.
        Assert.Equal(1, _cancelled);
        Assert.True(card.isShowPopup);
        _bed.host.Tap(card._cancelButton);
        Assert.Equal(2, _cancelled);
        Assert.Empty(_submitted);
    }
}
