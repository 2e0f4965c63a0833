namespace Quorvale.Platform.Services.SignIn;

/// <summary>
/// What the stand-in providers share: ask the player through the dialog, send the answer to the
/// server's identity endpoints, show refusals in the dialog and keep it open until a sign-in
/// succeeds or the player cancels. Runs on the main loop; server answers come back through the queue.
/// </summary>
internal sealed class StandInAccountPrompt(IdentityHttpClient identity, ICredentialPrompt prompt, MainLoopQueue loop)
{
    private CredentialRequest? _open;

    /// <summary>Opens the dialog. A sign-in still open is cancelled first: only one question is asked at a time.</summary>
    public void Begin(string title, Action<IdentityToken, string> signedIn, Action cancelled)
    {
        _open?.Cancel();
        var request = new CredentialRequest(title, Submit, r =>
        {
            if (_open == r)
            {
                _open = null;
            }
            cancelled();
        });
        _open = request;
        prompt.Ask(request);

        void Submit(CredentialRequest r, string email, string password, CredentialAction action)
        {
            Task<IdentityToken> call = Task.Run(() => action == CredentialAction.SignUp
                ? identity.SignUpAsync(email, password)
                : identity.SignInAsync(email, password));
            loop.ContinueWith(call, done =>
            {
                if (r.IsFinished)
                {
                    return; // cancelled while the server was answering
                }
                r.IsBusy = false;
                if (done.IsCompletedSuccessfully)
                {
                    r.IsFinished = true;
                    if (_open == r)
                    {
                        _open = null;
                    }
                    signedIn(done.Result, email);
                }
                else
                {
                    r.Error = done.Exception?.GetBaseException() is IdentityRequestException e
                        ? e.Message
                        : "The sign-in failed.";
                }
            });
        }
    }

    public void CancelOpen() => _open?.Cancel();
}
