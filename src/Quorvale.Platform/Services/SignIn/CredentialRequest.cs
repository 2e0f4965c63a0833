namespace Quorvale.Platform.Services.SignIn;

/// <summary>Which button the player pressed in the sign-in dialog.</summary>
public enum CredentialAction
{
    SignIn,
    SignUp,
}

/// <summary>
/// One question for an e-mail address and a password, put by a stand-in sign-in provider to the
/// dialog that shows it (<see cref="ICredentialPrompt"/>). The dialog reads the state every frame
/// and calls <see cref="Submit"/> or <see cref="Cancel"/>; everything here happens on the main
/// loop, the provider posts its answers back there.
/// </summary>
public sealed class CredentialRequest
{
    private readonly Action<CredentialRequest, string, string, CredentialAction> _submit;
    private readonly Action<CredentialRequest> _cancel;

    internal CredentialRequest(string title, Action<CredentialRequest, string, string, CredentialAction> submit, Action<CredentialRequest> cancel)
    {
        Title = title;
        _submit = submit;
        _cancel = cancel;
    }

    public string Title { get; }

    /// <summary>A submission is on its way to the server; the dialog's buttons wait.</summary>
    public bool IsBusy { get; internal set; }

    /// <summary>Signed in or cancelled: the dialog closes.</summary>
    public bool IsFinished { get; internal set; }

    /// <summary>The last refusal to show (wrong password, unknown account, server unreachable), or null.</summary>
    public string? Error { get; internal set; }

    public void Submit(string email, string password, CredentialAction action)
    {
        if (IsBusy || IsFinished)
        {
            return;
        }
        email = (email ?? string.Empty).Trim();
        if (email.Length == 0 || string.IsNullOrEmpty(password))
        {
            Error = "Enter your e-mail and password.";
            return;
        }
        Error = null;
        IsBusy = true;
        _submit(this, email, password, action);
    }

    public void Cancel()
    {
        if (IsFinished)
        {
            return;
        }
        IsFinished = true;
        IsBusy = false;
        _cancel(this);
    }
}
