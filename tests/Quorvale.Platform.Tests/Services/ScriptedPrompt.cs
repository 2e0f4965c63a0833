using Quorvale.Platform.Services.SignIn;

namespace Quorvale.Platform.Tests.Services;

/// <summary>Stands in for the sign-in dialog: keeps the questions so a test can answer them.</summary>
internal sealed class ScriptedPrompt : ICredentialPrompt
{
    public List<CredentialRequest> Asked { get; } = [];

    public CredentialRequest Last => Asked[^1];

    public void Ask(CredentialRequest request) => Asked.Add(request);
}
