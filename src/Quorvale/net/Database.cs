using Quorvale.Platform.Engine;

namespace Quorvale.Net;

/// <summary>Scene marker of the server's persistence; the store itself is <see cref="Persistence.IGameDatabase"/>.</summary>
public sealed class Database : Component
{
}
