using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation;

/// <summary>
/// An outline for a world text: eight copies of the text in <see cref="outlineColor"/> drawn one
/// text pixel away in each direction, just under it. Every late step the copies take over the
/// text, its anchor, size and layer, and the outline's alpha follows the text's. With
/// <see cref="drawnWithText"/> there are no copies: the text renderer draws the outline itself,
/// once into the picture of the text (texts shown by the hundred: plates, floating numbers).
/// </summary>
public sealed class TextOutline : Component
{
    public const string CopyName = "outline";

    // Directions of copies 0 to 7: up, up-right, right, down-right, down, down-left, left, up-left.
    public static readonly Vector2[] Directions =
    [
        new(0, 1), new(1, 1), new(1, 0), new(1, -1), new(0, -1), new(-1, -1), new(-1, 0), new(-1, 1),
    ];

    public int pixelSize = 1;

    /// <summary>Only the four copies straight up, right, down and left: half the drawing, for texts shown by the hundred (plates, numbers).</summary>
    public bool cardinalOnly;

    /// <summary>The text renderer draws the outline with the text instead of copies.</summary>
    public bool drawnWithText;
    public Rgba outlineColor = new(0, 0, 0);
    public bool resolutionDependant;
    public int doubleResolution = 1024;

    private TextRenderer? _text;
    private readonly TextRenderer[] _copies = new TextRenderer[8];

    public IReadOnlyList<TextRenderer> Copies => _copies;

    protected override void Start()
    {
        // Nothing is drawn without a renderer (the headless server): no copies to keep and no
        // late step to take (a server holds two plates for every player).
        if (Scene.GetSystem<RenderSystem>() == null)
        {
            Enabled = false;
            return;
        }
        _text = GetComponent<TextRenderer>();
        if (_text == null)
        {
            return;
        }
        if (drawnWithText)
        {
            LateUpdate();
            return;
        }
        for (int i = 0; i < _copies.Length; i++)
        {
            if (cardinalOnly && i % 2 == 1)
            {
                continue;
            }
            GameObject copy = Scene.CreateObject(CopyName);
            copy.Transform.SetParent(Transform, worldPositionStays: false);
            _copies[i] = copy.AddComponent<TextRenderer>();
        }
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (_text == null)
        {
            return;
        }
        int texels = pixelSize * (resolutionDependant && ScreenIsLarge() ? 2 : 1) * _text.PixelScale;
        if (drawnWithText)
        {
            _text.OutlineColor = outlineColor;
            _text.OutlineStep = texels;
            _text.OutlineDiagonals = !cardinalOnly;
            return;
        }
        if (_copies[0] == null)
        {
            return;
        }
        float step = texels / (float)PixelCamera.PixelsPerUnit;
        Rgba color = outlineColor with { A = (byte)(outlineColor.A * _text.Color.A / 255) };
        for (int i = 0; i < _copies.Length; i++)
        {
            TextRenderer copy = _copies[i];
            if (copy == null)
            {
                continue;
            }
            copy.Enabled = _text.Enabled;
            copy.Text = _text.Text;
            copy.Anchor = _text.Anchor;
            copy.PixelScale = _text.PixelScale;
            copy.SortingLayerName = _text.SortingLayerName;
            copy.SortingOrder = _text.SortingOrder - 1;
            copy.Color = color;
            copy.Transform.LocalPosition = new Vector3(Directions[i] * step, 0f);
        }
    }

    private bool ScreenIsLarge() =>
        Scene.GetSystem<RenderSystem>()?.Surface?.Window is { } w && (w.Width > doubleResolution || w.Height > doubleResolution);
}
