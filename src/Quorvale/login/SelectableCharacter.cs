using Quorvale.Platform.Engine;

namespace Quorvale.Login;

/// <summary>Marks a lobby preview with the index of its character in the list the server sent.</summary>
public sealed class SelectableCharacter : Component
{
    public int index;
}
