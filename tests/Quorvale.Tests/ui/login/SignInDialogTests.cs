/*
 * Tests the sign-in dialog through simulated clicks, with a desktop sign-in that uses the dialog
 * as its prompt and a fake identity server behind it. A test calls Google.SignIn, which opens the
 * window, then fills the fields with Enter or closes the window, and checks both the dialog and
 * the returned task. Frame drains the queue and then steps the interface, and nothing here moves
 * on without it.
 */
using Quorvale.Platform.Services;
using Quorvale.Platform.Services.SignIn;
using Quorvale.Platform.Tests;
using Quorvale.Platform.Tests.Services;
using Quorvale.Platform.Tests.UI;
using Quorvale.Platform.UI;
using Quorvale.UI.Login;

namespace Quorvale.Tests.UI.Login;

public sealed class SignInDialogTests : IDisposable
{
    private readonly UiHarness _ui = new();
    private readonly MainLoopQueue _loop = new();
    private readonly FakeIdentityServer _server = new();
    private readonly UISignInDialog _dialog;
    private readonly DesktopSignIn _signIn;

    public SignInDialogTests()
    {
        _dialog = UISignInDialog.Create(_ui.Root.Node, _ui.Root.Theme);
        _signIn = new DesktopSignIn("http://127.0.0.1:7777", _dialog, _loop, _server.Handler);
        // Done once for all tests, before any of them calls SignIn.
        _signIn.Google.Configure(new GoogleSignInConfiguration("client-id"));
        _ui.Step();
    }

    public void Dispose() => _signIn.Dispose();

    private void Frame()
    {
        _loop.Drain();
        _ui.Step();
    }

    private void Enter(string email, string password, UiButton button)
    {
        _dialog.emailField!.Text = email;
        _dialog.passwordField!.Text = password;
        _ui.Click(button.Node);
        // Ends when the request is gone, as after a success, or no longer busy, as after a
        // refusal. The additional Frame lets the window show the outcome.
        Pump.Until(() => _dialog.Request is not { IsBusy: true }, Frame);
        Frame();
    }

    [Fact]
    public void The_dialog_signs_up_shows_a_refusal_and_closes_on_success()
    {
        Assert.False(_dialog.window!.Node.ActiveSelf);
        Task<GoogleSignInUser> signUp = _signIn.Google.SignIn();
        _ui.Step();
        Assert.True(_dialog.window.Node.ActiveSelf);
        Assert.True(_dialog.emailField!.IsFocused);
        Enter("fay@example.com", "hunter22", _dialog.signUpButton!);
        Assert.True(signUp.IsCompletedSuccessfully);
        Assert.False(_dialog.window.Node.ActiveSelf);
        Assert.Equal(string.Empty, _dialog.passwordField!.Text);

        Task<GoogleSignInUser> signIn = _signIn.Google.SignIn();
        _ui.Step();
        Enter("fay@example.com", "hunter23", _dialog.signInButton!);
        Assert.Equal(FakeIdentityServer.WrongPassword, _dialog.errorText!.Value);
        Assert.True(_dialog.window.Node.ActiveSelf);
        // The refused password stays in the field, masked: hunter23 has eight characters, hence
        // eight asterisks.
        Assert.Equal("********", _dialog.passwordField.TextComponent!.Value);
        // A refusal leaves the task pending, so the next attempt below completes this same task.
        Assert.False(signIn.IsCompleted);

        Enter("fay@example.com", "hunter22", _dialog.signInButton!);
        Assert.True(signIn.IsCompletedSuccessfully);
        Assert.False(_dialog.window.Node.ActiveSelf);
    }

    [Fact]
    public void Closing_the_window_cancels_the_sign_in()
    {
        Task<GoogleSignInUser> task = _signIn.Google.SignIn();
        _ui.Step();
        _ui.Click(_dialog.window!.CloseButton!.Node);
        Assert.False(_dialog.window.Node.ActiveSelf);
        Assert.Null(_dialog.Request);
        // The window closes at once, but the task may finish later, so it is waited for before its
        // state is checked.
        Pump.Until(() => task.IsCompleted);
        Assert.True(task.IsCanceled);
    }
}
