namespace Quorvale.Platform.Services.SignIn;

/// <summary>A refused or failed identity request: <see cref="StatusCode"/> is the HTTP status, 0 when no answer came.</summary>
public sealed class IdentityRequestException(int statusCode, string message) : Exception(message)
{
    public int StatusCode { get; } = statusCode;
}
