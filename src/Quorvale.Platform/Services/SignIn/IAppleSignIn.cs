namespace Quorvale.Platform.Services.SignIn;

/// <summary>
/// Apple account sign-in. The callbacks of <see cref="LoginWithAppleId"/> run inside
/// <see cref="Update"/>, which the loop calls once a frame, so they run on the main loop.
/// </summary>
public interface IAppleSignIn
{
    /// <summary>Whether this device can sign in with an Apple account at all.</summary>
    bool IsSupported { get; }

    void LoginWithAppleId(AppleLoginArgs args, Action<IAppleCredential> onSuccess, Action<AppleSignInError> onError);

    /// <summary>Per-frame processing: delivers finished logins to their callbacks.</summary>
    void Update();
}
