/*
 * Signs a user in by refreshing the credential's token at the game server, and keeps the outcome
 * as one session holding user, token and expiry. The user object gets TokenAsync as its token
 * source, so asking a user for a token comes back here and is answered from the session or by
 * another refresh. Request failures reach the caller as AuthServiceException through the returned
 * task.
 */
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Services.SignIn;

/// <summary>
/// The desktop stand-in of the hosted identity service, backed by the game server's identity
/// endpoints: a credential is checked by refreshing its token there, and the user's token is
/// refreshed there on demand.
/// </summary>
public sealed class DesktopAuthService : IAuthService
{
    /// <summary>A cached token this close to its expiry is refreshed even when no refresh is forced.</summary>
    private const double RefreshMargin = 30;

    private readonly IdentityHttpClient _identity;
    private readonly StandInNonceBook _nonces;
    private readonly IClock _clock;
    /// <summary>
    /// Null while signed out. Sign-ins and refreshes finish on other threads, so the session is
    /// immutable and replaced whole, which keeps a reader from pairing one user with another's
    /// token.
    /// </summary>
    private Session? _session;

    public DesktopAuthService(IdentityHttpClient identity, StandInNonceBook nonces, IClock? clock = null)
    {
        _identity = identity;
        _nonces = nonces;
        _clock = clock ?? new SystemClock();
    }

    public AuthUser? CurrentUser => Volatile.Read(ref _session)?.User;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public Task<AuthUser> SignInWithCredentialAsync(AuthCredential credential)
    {
        switch (credential)
        {
            case GoogleAuthCredential google when !string.IsNullOrEmpty(google.IdToken):
                return Task.Run(() => SignInAsync(google.IdToken));
            // Redeem runs on the caller's thread before any request is made; when it returns
            // false, the next case turns the credential down.
            case AppleAuthCredential apple when _nonces.Redeem(apple.AuthorizationCode, apple.IdToken, apple.RawNonce):
                return Task.Run(() => SignInAsync(apple.IdToken));
            case AppleAuthCredential:
                return Task.FromException<AuthUser>(new AuthServiceException(AuthErrorCodes.InvalidCredential,
                    "The Apple credential does not match its nonce."));
            default:
                return Task.FromException<AuthUser>(new AuthServiceException(AuthErrorCodes.InvalidCredential,
                    "The credential is empty or of an unknown kind."));
        }
    }

    public void SignOut() => Volatile.Write(ref _session, null);

    private async Task<AuthUser> SignInAsync(string idToken)
    {
        IdentityToken t = await CallAsync(_identity.RefreshAsync(idToken)).ConfigureAwait(false);
        var user = new AuthUser(t.Subject, null, TokenAsync);
        // Reached only if the server accepted the token, so a failed sign-in leaves the earlier
        // session in place.
        Volatile.Write(ref _session, new Session(user, t.IdToken, _clock.Now + t.ExpiresIn));
        return user;
    }

    private Task<string> TokenAsync(AuthUser user, bool forceRefresh)
    {
        Session? s = Volatile.Read(ref _session);
        // Users are compared by reference: after a second sign-in, even to the same account, the
        // earlier AuthUser gets no more tokens.
        if (s == null || s.User != user)
        {
            return Task.FromException<string>(new AuthServiceException(AuthErrorCodes.NoSignedInUser, "This user is no longer signed in."));
        }
        // With an expiry of 4600 the cached token is served before 4570 and refreshed from then
        // on.
        if (!forceRefresh && _clock.Now < s.ExpiresAt - RefreshMargin)
        {
            return Task.FromResult(s.Token);
        }
        return Task.Run(async () =>
        {
            IdentityToken t = await CallAsync(_identity.RefreshAsync(s.Token)).ConfigureAwait(false);
            // Only the session that asked is renewed; a sign-out meanwhile stays a sign-out.
            Interlocked.CompareExchange(ref _session, new Session(user, t.IdToken, _clock.Now + t.ExpiresIn), s);
            // The caller gets the new token even if the session was replaced meanwhile and the
            // renewal was not stored.
            return t.IdToken;
        });
    }

    private static async Task<IdentityToken> CallAsync(Task<IdentityToken> call)
    {
        try
        {
            return await call.ConfigureAwait(false);
        }
        catch (IdentityRequestException e)
        {
            // Status 0 becomes NetworkRequestFailed, which keeps the error code from being 0;
            // other statuses, such as 401, pass through unchanged.
            throw new AuthServiceException(e.StatusCode == 0 ? AuthErrorCodes.NetworkRequestFailed : e.StatusCode, e.Message);
        }
    }

    private sealed record Session(AuthUser User, string Token, double ExpiresAt);
}
