using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Platform.Services.SignIn;

/// <summary>
/// The stand-in of the Apple sign-in over the same server accounts. The identity token is the
/// server's token; a fresh authorization code binds it to the login's hashed nonce in the
/// <see cref="StandInNonceBook"/> the identity service checks. Callbacks run in <see cref="Update"/>.
/// </summary>
public sealed class DesktopAppleSignIn : IAppleSignIn
{
    private readonly StandInAccountPrompt _prompt;
    private readonly StandInNonceBook _nonces;
    private readonly Queue<Action> _finished = new();

    public DesktopAppleSignIn(IdentityHttpClient identity, ICredentialPrompt prompt, MainLoopQueue loop, StandInNonceBook nonces)
        : this(new StandInAccountPrompt(identity, prompt, loop), nonces)
    {
    }

    internal DesktopAppleSignIn(StandInAccountPrompt prompt, StandInNonceBook nonces)
    {
        _prompt = prompt;
        _nonces = nonces;
    }

    public bool IsSupported => true;

    public void LoginWithAppleId(AppleLoginArgs args, Action<IAppleCredential> onSuccess, Action<AppleSignInError> onError)
    {
        if (string.IsNullOrEmpty(args.Nonce))
        {
            _finished.Enqueue(() => onError(new AppleSignInError(AppleSignInError.Failed, AppleSignInError.StandInDomain)));
            return;
        }
        _prompt.Begin("Sign in with Apple", (token, email) =>
        {
            string code = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            _nonces.Record(code, token.IdToken, args.Nonce);
            var credential = new AppleIdCredential(token.Subject, Encoding.UTF8.GetBytes(token.IdToken), Encoding.UTF8.GetBytes(code),
                args.Options.HasFlag(AppleLoginOptions.IncludeEmail) ? email : null, null);
            _finished.Enqueue(() => onSuccess(credential));
        }, () => _finished.Enqueue(() => onError(new AppleSignInError(AppleSignInError.Canceled, AppleSignInError.StandInDomain))));
    }

    public void Update()
    {
        int count = _finished.Count;
        for (int i = 0; i < count && _finished.Count > 0; i++)
        {
            _finished.Dequeue()();
        }
    }
}
