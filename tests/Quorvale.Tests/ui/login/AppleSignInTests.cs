/*
 * Takes an Apple sign-in from the login prompt to a service account, against a fake identity
 * server. Login starts the request, answers the scripted prompt and pumps until one of the two
 * callbacks has fired; ServiceSignIn then trades the credential and a nonce for a user. Both work
 * through the shared main-loop queue, which the helpers drain themselves while they wait. The
 * login is given the SHA-256 of a nonce and the service the raw value, and the tests check that
 * pairing from both sides.
 */
using System.Text;
using Quorvale.Common;
using Quorvale.Platform.Services;
using Quorvale.Platform.Services.SignIn;
using Quorvale.Platform.Tests;
using Quorvale.Platform.Tests.Services;

namespace Quorvale.Tests.UI.Login;

/// <summary>The Apple path against the desktop stand-ins, with the game's own nonce functions.</summary>
public sealed class AppleSignInTests : IDisposable
{
    private readonly FakeIdentityServer _server = new();
    private readonly ScriptedPrompt _prompt = new();
    private readonly MainLoopQueue _loop = new();
    private readonly DesktopSignIn _signIn;

    public AppleSignInTests() => _signIn = new DesktopSignIn("http://127.0.0.1:7777", _prompt, _loop, _server.Handler);

    public void Dispose() => _signIn.Dispose();

    /// <summary>Logs in with the given hashed nonce; the callbacks must arrive only from the service's per-frame processing.</summary>
    private (AppleIdCredential? Credential, AppleSignInError? Error) Login(string hashedNonce, string? password = "pw", CredentialAction action = CredentialAction.SignUp)
    {
        AppleIdCredential? credential = null;
        AppleSignInError? error = null;
        // True only while Apple.Update runs, so a callback raised by the login call, the prompt or
        // the queue drain would meet false in the asserts below.
        bool inUpdate = false;
        _signIn.Apple.LoginWithAppleId(new AppleLoginArgs(AppleLoginOptions.IncludeEmail | AppleLoginOptions.IncludeFullName, hashedNonce),
            c =>
            {
                Assert.True(inUpdate);
                credential = Assert.IsType<AppleIdCredential>(c);
            },
            e =>
            {
                Assert.True(inUpdate);
                error = e;
            });
        // A null password stands for the player cancelling; any other value is submitted with the
        // fixed e-mail.
        if (password == null)
        {
            _prompt.Last.Cancel();
        }
        else
        {
            _prompt.Last.Submit("gus@example.com", password, action);
        }
        // Either callback ends the wait, so a cancelled login returns as well as a successful one.
        // The queue is drained before Update in each round.
        Pump.Until(() => credential != null || error != null, () =>
        {
            _loop.Drain();
            inUpdate = true;
            _signIn.Apple.Update();
            inUpdate = false;
        });
        return (credential, error);
    }

    /// <summary>
    /// Returns null for a refused sign-in and hands the reason out through error, so callers can
    /// assert on both.
    /// </summary>
    private AuthUser? ServiceSignIn(AppleIdCredential credential, string nonce, out AuthServiceException? error)
    {
        var credentialForService = new AppleAuthCredential(Encoding.UTF8.GetString(credential.IdentityToken), nonce,
            Encoding.UTF8.GetString(credential.AuthorizationCode));
        Task<AuthUser> task = _signIn.Auth.SignInWithCredentialAsync(credentialForService);
        AuthUser? user = null;
        AuthServiceException? failure = null;
        bool done = false;
        _loop.ContinueWith(task, t =>
        {
            user = t.IsCompletedSuccessfully ? t.Result : null;
            // A task wraps its failure in an AggregateException, so the service's own exception is
            // the inner one. A failure of another type leaves both user and error null.
            failure = t.Exception?.InnerException as AuthServiceException;
            done = true;
        });
        Pump.Until(() => done, () => _loop.Drain());
        error = failure;
        return user;
    }

    [Fact]
    public void The_service_accepts_the_raw_nonce_whose_sha256_the_login_was_given_and_only_once()
    {
        Assert.True(_signIn.Apple.IsSupported);
        string rawNonce = Utils.GenerateRandomString(32);
        string nonce = Utils.GenerateSHA256NonceFromRawNonce(rawNonce);
        (AppleIdCredential? credential, _) = Login(nonce);
        Assert.NotNull(credential);
        Assert.Equal("gus@example.com", credential!.Email);
        Assert.NotEmpty(credential.AuthorizationCode);

        // The hashed nonce is not the raw one: the service refuses it, and the code is spent.
        Assert.Null(ServiceSignIn(credential, nonce, out AuthServiceException? wrong));
        Assert.Equal(AuthErrorCodes.InvalidCredential, wrong!.ErrorCode);
        Assert.Null(ServiceSignIn(credential, rawNonce, out _));

        (AppleIdCredential? again, _) = Login(nonce, action: CredentialAction.SignIn);
        // The second login signs in to the account that the first one created, so the same nonce
        // pair works with the new credential and yields the same user ID.
        AuthUser? user = ServiceSignIn(again!, rawNonce, out AuthServiceException? none);
        Assert.Null(none);
        Assert.Equal(credential.User, user!.UserId);
        // Same credential and nonce as the call that just succeeded: only the reuse can be the
        // cause of the refusal.
        Assert.Null(ServiceSignIn(again!, rawNonce, out AuthServiceException? replay));
        Assert.Equal(AuthErrorCodes.InvalidCredential, replay!.ErrorCode);
    }

    [Fact]
    public void A_credential_issued_for_another_nonce_is_refused()
    {
        string rawNonce = Utils.GenerateRandomString(32);
        (AppleIdCredential? credential, _) = Login(Utils.GenerateSHA256NonceFromRawNonce(rawNonce));
        // The second random string is unrelated to the one hashed for the login, so its hash
        // cannot match.
        Assert.Null(ServiceSignIn(credential!, Utils.GenerateRandomString(32), out AuthServiceException? error));
        Assert.Equal(AuthErrorCodes.InvalidCredential, error!.ErrorCode);
    }

    [Fact]
    public void Cancelling_the_login_reports_an_error_code_and_domain()
    {
        (AppleIdCredential? credential, AppleSignInError? error) = Login(Utils.GenerateSHA256NonceFromRawNonce("raw"), password: null);
        Assert.Null(credential);
        Assert.Equal(new AppleSignInError(AppleSignInError.Canceled, AppleSignInError.StandInDomain), error);
    }
}
