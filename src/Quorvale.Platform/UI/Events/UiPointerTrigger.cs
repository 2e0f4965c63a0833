namespace Quorvale.Platform.UI;

/// <summary>Actions run when a button goes down on the node; windows clear and refill the list every frame.</summary>
public sealed class UiPointerTrigger : UiComponent, IUiPointerDownHandler
{
    public List<Action> OnDown { get; private set; } = [];

    public void OnPointerDown(UiPointerEvent e)
    {
        int count = OnDown.Count;
        for (int i = 0; i < count && i < OnDown.Count; i++)
        {
            OnDown[i]();
        }
    }
}
