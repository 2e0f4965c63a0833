using Quorvale.Entities;


namespace Quorvale.Login;

/// <summary>Networked marker without state; the networking layer's observer grid does the proximity work.</summary>
public sealed class NetworkProximityGridChecker : NetComponent
{
}
