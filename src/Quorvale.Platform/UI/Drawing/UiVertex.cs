using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>A vertex in screen pixels with texture coordinates in source pixels.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, UiColor Color);
