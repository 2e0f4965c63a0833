namespace Quorvale.ArtGen;

/// <summary>
/// A scenery piece on the 16 px grid of the scenery sheet. On the map its top
/// <see cref="OverheadRows"/> tile rows go to the layer drawn over characters (crowns, roofs) and the
/// rest to the decoration layer; its bottom <see cref="BlockedRows"/> rows block walking.
/// </summary>
internal sealed record SceneryObject(string Name, int Column, int Row, int Width, int Height, int OverheadRows, int BlockedRows);
