namespace Quorvale.Platform.UI;

/// <summary>Fades a whole subtree and can make it ignore the pointer or its controls inert.</summary>
public sealed class UiGroupAlpha : UiComponent
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Controls in the subtree can be used.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The pointer can hit the subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether every group above <paramref name="node"/> leaves its controls usable.</summary>
    public static bool AllowsInteraction(UiNode node)
    {
        for (UiNode? n = node; n != null; n = n.Parent)
        {
            List<UiComponent> components = n.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiGroupAlpha { IsActiveAndEnabled: true, Interactable: false })
                {
                    return false;
                }
            }
        }
        return true;
    }
}
