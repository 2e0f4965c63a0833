namespace Quorvale.Platform.Maps;

/// <summary>A named group of objects (spawn points, zones, markers).</summary>
public sealed record MapObjectLayer(string Name, bool Visible, IReadOnlyList<MapObject> Objects, MapProperties Properties);
