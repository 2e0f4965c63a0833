namespace Quorvale.Platform.Services.SignIn;

/// <summary>What the game server's identity endpoints answer: the token, its lifetime in seconds and the account's subject.</summary>
public sealed record IdentityToken(string IdToken, double ExpiresIn, string Subject);
