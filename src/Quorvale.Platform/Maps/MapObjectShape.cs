namespace Quorvale.Platform.Maps;

public enum MapObjectShape
{
    Rectangle,
    Point,
    Ellipse,
    /// <summary>A tile placed as an object; its file position is its bottom-left corner.</summary>
    Tile,
    /// <summary>A polygon or polyline; only its bounding position is kept.</summary>
    Polygon,
}
