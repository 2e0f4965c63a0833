using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Quorvale.Platform.Services.Identity;

/// <summary>Sign-up and sign-in body.</summary>
public sealed record Credentials(string? Email, string? Password);

/// <summary>Refresh body.</summary>
public sealed record RefreshRequest(string? IdToken);

/// <summary>What a successful request answers: the token, its lifetime in seconds, and the account's subject.</summary>
public sealed record TokenAnswer(string IdToken, int ExpiresIn, string Subject);

/// <summary>What a refused request answers.</summary>
public sealed record ErrorAnswer(string Error);

/// <summary>
/// The identity service over HTTP: POST /identity/signup and /identity/signin take
/// <c>{"email", "password"}</c>, POST /identity/refresh takes <c>{"idToken"}</c>; each answers
/// <c>{"idToken", "expiresIn", "subject"}</c> or <c>{"error"}</c> with 400, 401, 409 or 429.
/// </summary>
public static class IdentityEndpoints
{
    public static void MapIdentity(this IEndpointRouteBuilder routes, IdentityService service)
    {
        // Both hash a password on purpose slowly: a bounded number at a time, the rest wait their
        // turn without holding a thread, so a storm of sign-ups cannot take every core from the game.
        routes.MapPost("/identity/signup", async (Credentials body, HttpContext context) =>
            Answer(await service.Hashing.Run(() => service.SignUp(body.Email, body.Password, context.Connection.RemoteIpAddress?.ToString() ?? "unknown"), context.RequestAborted)));
        routes.MapPost("/identity/signin", async (Credentials body, HttpContext context) =>
            Answer(await service.Hashing.Run(() => service.SignIn(body.Email, body.Password, context.Connection.RemoteIpAddress?.ToString() ?? "unknown"), context.RequestAborted)));
        routes.MapPost("/identity/refresh", (RefreshRequest body) => Answer(service.Refresh(body.IdToken)));
    }

    private static IResult Answer(IdentityResult result)
    {
        if (result.Token is { } token)
        {
            return Results.Json(new TokenAnswer(token.IdToken, token.ExpiresIn, token.Subject));
        }
        int status = result.Status switch
        {
            IdentityStatus.Invalid => StatusCodes.Status400BadRequest,
            IdentityStatus.Exists => StatusCodes.Status409Conflict,
            IdentityStatus.TooManyAttempts => StatusCodes.Status429TooManyRequests,
            _ => StatusCodes.Status401Unauthorized,
        };
        return Results.Json(new ErrorAnswer(result.Error ?? "refused"), statusCode: status);
    }
}
