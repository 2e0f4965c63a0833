using System.Collections;
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;
using Quorvale.Protocol.Lobby;
using Quorvale.UI.Popups;

namespace Quorvale.UI.Characters;

/// <summary>
/// The lobby's selection screen. A list of exactly one character is entered at once; with two or
/// more the previews stay up and the player picks one (a click on a preview), then starts or
/// deletes it; an empty list opens the creation screen. After a selection request the screen waits
/// up to <see cref="ConnectionWaitSeconds"/> for the world, then gives the creation screen back.
/// </summary>
public sealed class UICharacterSelection : UiComponent
{
    public const float ConnectionWaitSeconds = 5f;

    public UICharacterCreation? uiCharacterCreation;
    public UIConfirmation? uiConfirmation;
    public NetworkManagerKel? manager;
    public UiNode? panel;
    public UiButton? startButton;
    public UiButton? deleteButton;
    public UiButton? createButton;
    public UiButton? quitButton;

    /// <summary>When set and no preview exists, character 0 is still selected automatically; cleared once a preview exists.</summary>
    public bool WaitingForCreate;

    /// <summary>True from a selection request until <see cref="ConnectionWaitSeconds"/> later.</summary>
    public bool WaitForConnection;

    public UiNode? panelWaitForConnection;
    public int index;

    protected override void Update()
    {
        if (manager == null)
        {
            return;
        }
        // The placement rings belong to the lobby's view of the world.
        manager.selectionLocationsSelected?.SetActive(manager.state == NetworkState.Lobby);
        if (manager.state != NetworkState.Lobby || uiCharacterCreation?.IsVisible() == true)
        {
            panel?.SetActive(false);
            return;
        }
        panel?.SetActive(true);
        bool previews = AtLeastOnCharacter();
        if (previews)
        {
            WaitingForCreate = false;
        }
        if (manager.selection == -1)
        {
            // Only a lone character is entered without asking: with several, the player chooses.
            if ((previews && CharacterCount() == 1) || (!previews && WaitingForCreate))
            {
                manager.selection = 0;
                RequestSelection();
            }
            else if (!previews && !WaitForConnection)
            {
                panel?.SetActive(false);
                uiCharacterCreation?.Show();
                return;
            }
        }
        panelWaitForConnection?.SetActive(WaitForConnection);
        UpdateMarkers();
        if (manager.charactersAvailableMsg.characters is not { } list)
        {
            return;
        }
        bool selected = manager.selection != -1;
        if (startButton != null)
        {
            startButton.Node.SetActive(selected);
            startButton.OnClick.SetListener(OnStart);
        }
        if (deleteButton != null)
        {
            deleteButton.Node.SetActive(selected);
            deleteButton.OnClick.SetListener(OnDelete);
        }
        if (createButton != null)
        {
            createButton.Interactable = list.Length < manager.characterLimit;
            createButton.OnClick.SetListener(() =>
            {
                panel?.SetActive(false);
                uiCharacterCreation?.Show();
            });
        }
        quitButton?.OnClick.SetListener(NetworkManagerKel.Quit);
    }

    /// <summary>Some selection location holds a preview.</summary>
    public bool AtLeastOnCharacter()
    {
        if (manager == null)
        {
            return false;
        }
        foreach (Transform location in manager.selectionLocations)
        {
            if (location.ChildCount > 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Waits, then lets the screen give up on the world.</summary>
    public IEnumerator waitForConnectionTimer()
    {
        yield return new WaitForSeconds(ConnectionWaitSeconds);
        WaitForConnection = false;
    }

    private int CharacterCount() => manager?.charactersAvailableMsg.characters?.Length ?? 0;

    private void OnStart()
    {
        if (manager?.Client is not { } client || manager.selection == -1)
        {
            return;
        }
        if (!client.IsReady)
        {
            client.Ready();
        }
        RequestSelection();
    }

    // Sends the selection, drops the previews (destroyed at the end of the frame) and waits.
    private void RequestSelection()
    {
        manager!.Client?.Send(new CharacterSelectMsg { index = manager.selection });
        manager.ClearPreviews();
        WaitForConnection = true;
        panel?.SetActive(false);
        StartRoutine(waitForConnectionTimer());
    }

    private void OnDelete()
    {
        if (manager == null || manager.selection == -1)
        {
            return;
        }
        int remembered = manager.selection;
        CharacterPreview[] list = manager.charactersAvailableMsg.characters ?? [];
        string name = remembered < list.Length ? list[remembered].name ?? "" : "";
        NetworkManagerKel m = manager;
        // Names come from the network: shown as text, never as markup.
        uiConfirmation?.Show("Do you really want \nto delete <b>" + UiRichText.Escape(name) + "</b>?",
            () => m.Client?.Send(new CharacterDeleteMsg { index = remembered }));
    }

    private void UpdateMarkers()
    {
        if (manager?.selectionLocationsSelected is not { } markers)
        {
            return;
        }
        Transform t = markers.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.SetActive(true);
        }
        int hidden = t.ChildCount - 1 - manager.selection;
        if (manager.selection != -1 && hidden >= 0 && hidden < t.ChildCount)
        {
            t.GetChild(hidden).GameObject.SetActive(false);
        }
    }
}
