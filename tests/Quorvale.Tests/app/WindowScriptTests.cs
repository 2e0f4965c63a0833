using Quorvale.App;
using Quorvale.Platform.UI;

namespace Quorvale.Tests.App;

/// <summary>Which node a script step means: names and name paths, controls over plain nodes, the topmost of several.</summary>
public sealed class WindowScriptTests
{
    private static UiButton Button(UiNode parent, string name, bool interactable = true)
    {
        UiNode node = parent.AddChild(name);
        UiButton button = node.AddComponent(new UiButton());
        button.Interactable = interactable;
        return button;
    }

    [Fact]
    public void AStepMeansTheTopmostInteractableMatchOfANameOrAPath()
    {
        var ui = new UiRoot(new NullUiPainter(), new ManualUiInput(), new HeadlessScreenHost(1280, 720));
        UiNode root = ui.Node;
        // A window titled "Host" drawn before the button of that name: the button is meant.
        UiNode hostWindow = root.AddChild("Host");
        UiButton host = Button(root.AddChild("Login"), "Host");
        // Two OK buttons: the popup's is drawn later, on top.
        UiButton confirmOk = Button(root.AddChild("Confirmation").AddChild("Window"), "OK");
        UiNode popup = root.AddChild("Popup");
        UiButton popupOk = Button(popup.AddChild("Message"), "OK");
        UiButton greyed = Button(root, "Start", interactable: false);

        Assert.Same(host.Node, WindowScript.Find(root, "Host"));
        Assert.Same(popupOk.Node, WindowScript.Find(root, "OK"));
        Assert.Same(popupOk.Node, WindowScript.Find(root, "Popup/Message/OK"));
        Assert.Same(popupOk.Node, WindowScript.Find(root, "Popup/OK"));
        Assert.Same(confirmOk.Node, WindowScript.Find(root, "Confirmation/OK"));
        Assert.Null(WindowScript.Find(root, "Login/OK"));
        Assert.Null(WindowScript.Find(root, "Start"));
        Assert.Same(greyed.Node, WindowScript.Find(root, "Start", interactableOnly: false));

        popup.SetActive(false);
        Assert.Same(confirmOk.Node, WindowScript.Find(root, "OK"));
        Assert.Null(WindowScript.Find(root, "Popup/Message/OK"));
        host.Node.SetActive(false);
        Assert.Same(hostWindow, WindowScript.Find(root, "Host"));
        greyed.Interactable = true;
        Assert.Same(greyed.Node, WindowScript.Find(root, "Start"));
    }
}
