using Quorvale.Common;
using Quorvale.Platform.Engine;

namespace Quorvale.Zones;

/// <summary>
/// A zone marker sits on an object with a trigger collider that outlines its area; an entity
/// whose collider enters or leaves the trigger sets or clears the marker's zone flag
/// (<see cref="ZoneFlags"/>). The two colours only serve a world editor's drawing.
/// </summary>
public abstract class ZoneMarker : Component
{
    public Color fillColor = new(0f, 1f, 1f, 0.25f);
    public Color outlineColor = new(1f, 1f, 1f, 0.8f);
}

/// <summary>No attacks in or out.</summary>
public sealed class SafeZone : ZoneMarker
{
}

/// <summary>Players may fight each other; no status follows.</summary>
public sealed class PVPZone : ZoneMarker
{
}

/// <summary>Players may fight each other, and murderers and offenders are made.</summary>
public sealed class OpenPVPZone : ZoneMarker
{
}

/// <summary>The village.</summary>
public sealed class VillageZone : ZoneMarker
{
}

public sealed class FootballZone : ZoneMarker
{
}

public sealed class CTFZone : ZoneMarker
{
}

/// <summary>The pet arena (its rules come with the arena).</summary>
public sealed class PetArenaManager : ZoneMarker
{
}

/// <summary>Guild fights: no statuses, no peace rules.</summary>
public sealed class PvpGuildZone : ZoneMarker
{
}
