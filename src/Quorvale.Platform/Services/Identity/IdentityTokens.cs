using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Quorvale.Platform.Services.Identity;

/// <summary>
/// Issues and checks the identity tokens: JSON Web Tokens signed with HMAC-SHA256. A token names
/// its account in the subject claim and carries the e-mail address; it is accepted only with a
/// good signature by our key, our issuer and audience, and within its lifetime (give or take the
/// clock skew). Only HS256 is accepted, so a token cannot choose a weaker algorithm or none.
/// </summary>
public sealed class IdentityTokens
{
    /// <summary>Longer texts are refused before they are parsed.</summary>
    public const int MaxTokenLength = 8192;

    private readonly JsonWebTokenHandler _handler = new()
    {
        MaximumTokenSizeInBytes = MaxTokenLength,
        MapInboundClaims = false,
        SetDefaultTimesOnTokenCreation = false,
    };
    private readonly SymmetricSecurityKey _key;
    private readonly SigningCredentials _credentials;
    private readonly IdentityTokenOptions _options;
    private readonly TimeProvider _time;
    private readonly TokenValidationParameters _validation;

    public IdentityTokens(byte[] key, IdentityTokenOptions options, TimeProvider? time = null)
    {
        if (key.Length < 32)
        {
            throw new ArgumentException("the signing key needs at least 32 bytes", nameof(key));
        }
        _key = new SymmetricSecurityKey(key);
        _credentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256);
        _options = options;
        _time = time ?? TimeProvider.System;
        _validation = new TokenValidationParameters
        {
            ValidateIssuer = true,
            ValidIssuer = options.Issuer,
            ValidateAudience = true,
            ValidAudience = options.Audience,
            ValidateLifetime = true,
            RequireExpirationTime = true,
            ClockSkew = options.ClockSkew,
            ValidateIssuerSigningKey = true,
            IssuerSigningKey = _key,
            RequireSignedTokens = true,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            // Lifetime against the injected clock (the library's own check reads the wall clock).
            LifetimeValidator = CheckLifetime,
        };
    }

    public IdentityTokenOptions Options => _options;

    private bool CheckLifetime(DateTime? notBefore, DateTime? expires, SecurityToken token, TokenValidationParameters parameters)
    {
        DateTime now = _time.GetUtcNow().UtcDateTime;
        if (expires is not DateTime end)
        {
            throw new SecurityTokenNoExpirationException("the token has no expiry");
        }
        if (notBefore is DateTime start && start > now + _options.ClockSkew)
        {
            throw new SecurityTokenNotYetValidException("the token is not valid yet");
        }
        if (end + _options.ClockSkew <= now)
        {
            throw new SecurityTokenExpiredException("the token has expired");
        }
        return true;
    }

    /// <summary>A fresh token for the account.</summary>
    public IssuedToken Issue(string subject, string email)
    {
        DateTime now = _time.GetUtcNow().UtcDateTime;
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = _options.Issuer,
            Audience = _options.Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + _options.Lifetime,
            SigningCredentials = _credentials,
            Subject = new ClaimsIdentity([
                new Claim(JwtRegisteredClaimNames.Sub, subject),
                new Claim(JwtRegisteredClaimNames.Email, email),
                new Claim(JwtRegisteredClaimNames.Jti, Guid.NewGuid().ToString("N")),
            ]),
        };
        string token = _handler.CreateToken(descriptor);
        return new IssuedToken(token, (int)_options.Lifetime.TotalSeconds, subject);
    }

    /// <summary>
    /// Checks a token. Completes without waiting (the key is local), so the main loop may call it.
    /// </summary>
    public TokenCheck Validate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            return TokenCheck.Refused("invalid token");
        }
        TokenValidationResult result = _handler.ValidateTokenAsync(token, _validation).GetAwaiter().GetResult();
        if (!result.IsValid)
        {
            return TokenCheck.Refused(result.Exception is SecurityTokenExpiredException ? "token expired" : "invalid token");
        }
        string? subject = result.Claims.TryGetValue(JwtRegisteredClaimNames.Sub, out object? s) ? s as string : null;
        string? email = result.Claims.TryGetValue(JwtRegisteredClaimNames.Email, out object? e) ? e as string : null;
        if (string.IsNullOrEmpty(subject))
        {
            return TokenCheck.Refused("invalid token");
        }
        return new TokenCheck(true, subject, email, null);
    }
}
