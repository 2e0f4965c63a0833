using Quorvale.Platform.UI;

namespace Quorvale.UI.Hud;

/// <summary>The short animated icon that announces a buff the player just received.</summary>
public sealed class UINewBuff : UiComponent
{
    /// <summary>Parent of the icons.</summary>
    public UiNode? content;

    /// <summary>Icon template; its first image gets the buff's picture.</summary>
    public UiNode? slot;

    public void NewSlot(UiSprite? sprite)
    {
        if (content == null || slot == null)
        {
            return;
        }
        UiNode icon = slot.Clone(content);
        icon.SetActive(true);
        if (icon.GetComponentInChildren<UiImage>(includeInactive: true) is { } image)
        {
            image.Sprite = sprite;
            image.Color = UiColor.White;
        }
    }
}

/// <summary>
/// A new-buff icon: it rises and fades for <see cref="Lifetime"/> seconds of interface time (the
/// same at any frame rate), then its animation's end destroys it.
/// </summary>
public sealed class UINewBuffSlot : UiComponent
{
    public const float Lifetime = 1.5f;
    public const float Rise = 24f;

    private float _age;
    private float _startY = float.NaN;

    protected override void Update()
    {
        if (float.IsNaN(_startY))
        {
            _startY = Node.AnchoredPosition.Y;
        }
        _age += Root.DeltaTime;
        float t = Math.Clamp(_age / Lifetime, 0f, 1f);
        Node.AnchoredPosition = new System.Numerics.Vector2(Node.AnchoredPosition.X, _startY + Rise * t);
        if (Node.GetComponentInChildren<UiImage>(includeInactive: true) is { } image)
        {
            image.Color = UiColor.White.WithAlpha(1f - t);
        }
        if (t >= 1f)
        {
            FinishAnim();
        }
    }

    /// <summary>The animation's end: the icon goes.</summary>
    public void FinishAnim() => Node.Destroy();
}
