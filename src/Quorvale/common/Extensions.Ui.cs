using Quorvale.Platform.UI;

namespace Quorvale.Common;

// Listener binding on the interface's events.
public static partial class Extensions
{
    /// <summary>
    /// Makes <paramref name="action"/> the event's only run-time listener (listeners bound when the
    /// window was built stay). Rebinding the same delegate every frame allocates nothing.
    /// </summary>
    public static void SetListener(this UiEvent uEvent, Action action) => uEvent.SetListener(action);

    /// <summary>The same for events with a value (a toggle's bool, a text field's text).</summary>
    public static void SetListener<T>(this UiEvent<T> uEvent, Action<T> action) => uEvent.SetListener(action);
}
