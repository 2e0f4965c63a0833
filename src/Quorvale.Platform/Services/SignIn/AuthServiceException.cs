namespace Quorvale.Platform.Services.SignIn;

/// <summary>A failed identity-service call; <see cref="ErrorCode"/> is never 0.</summary>
public sealed class AuthServiceException(int errorCode, string message) : Exception(message)
{
    public int ErrorCode { get; } = errorCode;
}
