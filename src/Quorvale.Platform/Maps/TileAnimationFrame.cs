namespace Quorvale.Platform.Maps;

/// <summary>One step of an animated tile: the local tile id to show and for how long.</summary>
public readonly record struct TileAnimationFrame(int TileId, int DurationMilliseconds);
