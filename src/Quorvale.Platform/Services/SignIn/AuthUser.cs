namespace Quorvale.Platform.Services.SignIn;

/// <summary>A user signed in to the identity service.</summary>
public sealed class AuthUser
{
    private readonly Func<AuthUser, bool, Task<string>> _token;

    internal AuthUser(string userId, string? email, Func<AuthUser, bool, Task<string>> token)
    {
        UserId = userId;
        Email = email;
        _token = token;
    }

    public string UserId { get; }

    public string? Email { get; }

    /// <summary>The user's identity token, fetched anew when <paramref name="forceRefresh"/> or when the cached one is about to expire.</summary>
    public Task<string> TokenAsync(bool forceRefresh) => _token(this, forceRefresh);
}
