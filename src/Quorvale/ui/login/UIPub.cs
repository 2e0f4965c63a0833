using Quorvale.Platform.UI;

namespace Quorvale.UI.Login;

/// <summary>The advertising window: one image, closed by its window cross.</summary>
public sealed class UIPub : UiComponent
{
    public UiNode? m_Panel;
    public UiImage? m_Image;

    public void Show() => m_Panel?.SetActive(true);
}
