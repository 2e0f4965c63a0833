using System.Globalization;
using System.Numerics;
using Quorvale.Items.Drops;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;

namespace Quorvale.UI.Loot;

/// <summary>
/// The name label of an item on the ground: while its key (Left Alt) is held it shows over the drop
/// when the local player is within <see cref="textVisibilityRange"/> of it, and a click asks to pick
/// the drop up; otherwise, and once the key is let go, it hides. It lives on a holder node that
/// stays active (the label itself is <see cref="panel"/>) and leaves with its drop.
/// </summary>
public sealed class UIItemName : UiComponent
{
    public ItemDrop? drop;
    public Key hotKey = Key.LeftAlt;
    public float textVisibilityRange = 10f;
    public UiNode? panel;
    public UiButton? button;
    public UiText? text;

    /// <summary>World units between the drop's centre and the label's lower edge (over the sprite).</summary>
    public const float Lift = 0.45f;

    private Camera2D? _camera;
    private bool _sized;

    /// <summary>The label text: the name alone for one item, else the name, a blank and x with the amount.</summary>
    public static string TextOf(string name, int amount) =>
        amount == 1 ? name : string.Format(CultureInfo.InvariantCulture, "{0} x{1}", name, amount);

    /// <summary>Makes the label of a drop under the parent, hidden: the name on a dark band, as a button.</summary>
    public static UIItemName Attach(UiNode parent, UiTheme theme, ItemDrop drop)
    {
        UiNode holder = parent.AddChild("ItemName");
        holder.SetAnchor(0, 0);
        holder.SizeDelta = Vector2.Zero;
        UiNode label = holder.AddChild("Label");
        label.SetAnchor(0, 0);
        label.Pivot = new Vector2(0.5f, 0);
        label.SizeDelta = new Vector2(90, 11);
        label.AddComponent(new UiImage { Color = new UiColor(0.05f, 0.05f, 0.08f, 0.7f) });
        var name = new UIItemName
        {
            drop = drop,
            panel = label,
            button = label.AddComponent(UiKit.Styled(new UiButton(), theme)),
        };
        UiNode t = label.AddChild("Text");
        t.Stretch(2, 1, 2, 0);
        name.text = t.AddComponent(new UiText { Alignment = UiTextAlign.MiddleCenter, Wrap = false, RichText = false });
        label.SetActive(false);
        holder.AddComponent(name);
        drop.label = name;
        return name;
    }

    protected override void Start()
    {
        if (drop?.data is { } data && text != null)
        {
            text.Value = TextOf(data.name, drop.amount);
            text.Color = new UiColor(data.color.r, data.color.g, data.color.b, data.color.a);
        }
        button?.OnClick.AddAuthoredListener(Click);
    }

    private void Click()
    {
        if (drop is { IsPresent: true } d)
        {
            Player.SetTargetItem(d);
        }
    }

    protected override void Update()
    {
        if (drop == null || !drop.IsPresent)
        {
            Node.Destroy();
            return;
        }
        if (panel == null)
        {
            return;
        }
        if (!Root.Events.KeyHeld(hotKey) || Player.localPlayer is not { } me || me.DistanceTo(drop) > textVisibilityRange)
        {
            panel.SetActive(false);
            return;
        }
        _camera ??= me.Scene.FindObjectOfType<Camera2D>();
        if (_camera == null)
        {
            panel.SetActive(false);
            return;
        }
        panel.SetActive(true);
        if (!_sized && text != null)
        {
            // As wide as the name, measured once it is drawn.
            panel.SizeDelta = new Vector2(Math.Max(20f, text.PreferredSize.X + 8f), panel.SizeDelta.Y);
            _sized = true;
        }
        panel.AnchoredPosition = Root.Scaler.ScreenToCanvas(_camera.WorldToScreen(drop.Transform.Position2D + new Vector2(0, Lift)));
    }
}
