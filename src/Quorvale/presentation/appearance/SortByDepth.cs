using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation.Appearance;

/// <summary>Sorts a sprite by its height every frame: order = -(y + offset) x precision, halves to even, so lower objects draw on top.</summary>
public sealed class SortByDepth : Component
{
    public SpriteRenderer? renderer;
    public int precision = 100;
    public int offset;

    protected override void Start() => renderer ??= GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (renderer != null)
        {
            renderer.SortingOrder = OrderAt(Transform.Position.Y, precision, offset);
        }
    }

    public static int OrderAt(float y, int precision, int offset) => (int)MathF.Round(-(y + offset) * precision, MidpointRounding.ToEven);
}
