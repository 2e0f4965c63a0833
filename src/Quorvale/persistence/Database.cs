using Quorvale.Platform.Engine;

namespace Quorvale.Persistence;

/// <summary>Scene marker of the server's persistence; the store itself is <see cref="IGameDatabase"/>.</summary>
public sealed class Database : Component
{
}
