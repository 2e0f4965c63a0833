/*
 * Shows one credential request at a time and feeds the user's answers back into it. Create builds
 * the window hidden, and Ask stores the request and opens it. The buttons and the password field
 * go through Submit, which passes the typed text to the request. Nothing is reported back by
 * callback: Update polls the request each frame for its error, busy and finished states, and Close
 * drops it.
 */
using Quorvale.Platform.Services.SignIn;
using Quorvale.Platform.UI;
using Quorvale.UI.Popups;

namespace Quorvale.UI.Login;

/// <summary>
/// The desktop sign-in: e-mail and password (masked) for an account on the game server, "Sign in"
/// and "Sign up", and a line for the server's refusals. It answers the stand-in providers'
/// questions; closing the window cancels the sign-in.
/// </summary>
public sealed class UISignInDialog : UiComponent, ICredentialPrompt
{
    /// <summary>Longest e-mail address the field takes.</summary>
    public const int MaxEmailLength = 254;

    /// <summary>
    /// Enforced while typing through the field's CharacterLimit, so Submit does no length check of
    /// its own.
    /// </summary>
    public const int MaxPasswordLength = 128;

    public UiWindowFrame? window;
    public UiInputField? emailField;
    public UiInputField? passwordField;
    public UiButton? signInButton;
    public UiButton? signUpButton;
    public UiText? errorText;

    /// <summary>The question on screen, or null while the dialog is closed.</summary>
    public CredentialRequest? Request { get; private set; }

    /// <summary>
    /// The component is made before the window because the window takes dialog.Cancel as its close
    /// action. Only the window's node is hidden at the end, not the holder that carries this
    /// component.
    /// </summary>
    public static UISignInDialog Create(UiNode parent, UiTheme theme)
    {
        UiNode holder = PopupLayer.Create(parent, "SignInDialog");
        UISignInDialog dialog = holder.AddComponent<UISignInDialog>();
        UiWindowFrame window = PopupLayer.Window(holder, "Sign in", 200, 124, theme, dialog.Cancel);
        UiNode content = window.Content!;
        UiKit.Label(content, "E-mail", 6, 5, 60, 9, theme.TextDark);
        dialog.emailField = UiKit.InputField(content, "Email", "you@example.com", 6, 14, 180, theme);
        dialog.emailField.CharacterLimit = MaxEmailLength;
        UiKit.Label(content, "Password", 6, 30, 60, 9, theme.TextDark);
        dialog.passwordField = UiKit.InputField(content, "Password", string.Empty, 6, 39, 180, theme);
        dialog.passwordField.CharacterLimit = MaxPasswordLength;
        dialog.passwordField.MaskCharacter = '*';
        // The submitted text is ignored because Submit reads both fields itself.
        dialog.passwordField.OnSubmit.AddAuthoredListener(_ => dialog.Submit(CredentialAction.SignIn));
        dialog.signInButton = UiKit.Button(content, "Sign in", 6, 56, 86, 14, theme);
        dialog.signInButton.OnClick.AddAuthoredListener(() => dialog.Submit(CredentialAction.SignIn));
        dialog.signUpButton = UiKit.Button(content, "Sign up", 100, 56, 86, 14, theme);
        dialog.signUpButton.OnClick.AddAuthoredListener(() => dialog.Submit(CredentialAction.SignUp));
        // The server's words are shown as they are, never as markup.
        dialog.errorText = UiKit.Label(content, string.Empty, 6, 73, 180, 26, theme.HealthRed);
        dialog.errorText.RichText = false;
        dialog.window = window;
        window.Node.SetActive(false);
        return dialog;
    }

    public void Ask(CredentialRequest request)
    {
        // Stored before the window check, so Request is set even when there is no window to open.
        Request = request;
        if (window == null)
        {
            return;
        }
        if (window.Title != null)
        {
            window.Title.Value = request.Title;
        }
        if (passwordField != null)
        {
            // Only the password is emptied; an e-mail typed for an earlier request stays, ready to
            // be used again.
            passwordField.Text = string.Empty;
        }
        if (errorText != null)
        {
            errorText.Value = string.Empty;
        }
        window.Open();
        Node.SetAsLastSibling();
        emailField?.Focus();
    }

    /// <summary>
    /// Leaves the dialog open: the request decides the outcome, and Update closes the window once
    /// it reports that it is finished.
    /// </summary>
    public void Submit(CredentialAction action)
    {
        if (Request == null || emailField == null || passwordField == null)
        {
            return;
        }
        Request.Submit(emailField.Text, passwordField.Text, action);
    }

    /// <summary>Closes the dialog; an open question is cancelled.</summary>
    public void Cancel()
    {
        // Close sets Request to null, so the reference is kept first. The dialog is thus already
        // shut when the request is told of the cancellation.
        CredentialRequest? request = Request;
        Close();
        request?.Cancel();
    }

    protected override void Update()
    {
        if (Request == null)
        {
            return;
        }
        if (Request.IsFinished)
        {
            Close();
            return;
        }
        bool busy = Request.IsBusy;
        if (errorText != null)
        {
            // An error takes precedence over the busy text. With no error, a busy request shows
            // "Signing in...", for a sign-up too, and an idle one clears the line.
            errorText.Value = Request.Error ?? (busy ? "Signing in..." : string.Empty);
        }
        if (signInButton != null)
        {
            signInButton.Interactable = !busy;
        }
        if (signUpButton != null)
        {
            signUpButton.Interactable = !busy;
        }
    }

    /// <summary>
    /// Shared by Cancel and the finished case in Update, so it does not cancel the request itself.
    /// It also empties the password so that it does not linger in the hidden field.
    /// </summary>
    private void Close()
    {
        Request = null;
        if (passwordField != null)
        {
            passwordField.Text = string.Empty;
        }
        window?.Node.SetActive(false);
    }
}
