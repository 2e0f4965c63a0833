namespace Quorvale.Platform.Services.SignIn;

/// <summary>Shows a <see cref="CredentialRequest"/> to the player (the game's sign-in dialog). Called on the main loop.</summary>
public interface ICredentialPrompt
{
    void Ask(CredentialRequest request);
}
