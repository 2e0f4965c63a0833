using System.Numerics;

namespace Quorvale.Common;

/// <summary>One finger on a touch screen: where it is now and how far it moved since the last frame (screen pixels).</summary>
public readonly record struct TouchPoint(Vector2 position, Vector2 deltaPosition);
