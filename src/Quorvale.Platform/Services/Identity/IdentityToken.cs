namespace Quorvale.Platform.Services.Identity;

/// <summary>A token just issued: its text, how many seconds it holds, and the account it names.</summary>
public sealed record IssuedToken(string IdToken, int ExpiresIn, string Subject);

/// <summary>The outcome of checking a token: valid with its subject and e-mail, or refused with a reason (never the token itself).</summary>
public sealed record TokenCheck(bool Valid, string? Subject, string? Email, string? Error)
{
    public static TokenCheck Refused(string error) => new(false, null, null, error);
}
