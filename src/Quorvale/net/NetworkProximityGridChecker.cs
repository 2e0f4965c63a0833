using Quorvale.Core;

namespace Quorvale.Net;

/// <summary>Networked marker without state; the networking layer's observer grid does the proximity work.</summary>
public sealed class NetworkProximityGridChecker : NetComponent
{
}
