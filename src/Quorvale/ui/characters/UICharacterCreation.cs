using Quorvale.Login;
using Quorvale.Platform.UI;
using Quorvale.Protocol.Lobby;

namespace Quorvale.UI.Characters;

/// <summary>
/// The creation screen: class, body, beard and hair pickers over the manager's catalogues, the
/// name with its check, and the creation request. It closes when the server reports the creation
/// finished, on cancel, and whenever the client leaves the lobby.
/// </summary>
public sealed class UICharacterCreation : UiComponent
{
    /// <summary>The frame of an appearance layer the previews show (facing the viewer, standing).</summary>
    public const string PreviewFrameSuffix = AppearancePicker.PreviewFrameSuffix;

    public NetworkManagerKel? manager;
    public UiNode? panel;
    public UiInputField? nameInput;
    public UiNode? invalidNameMsg;
    public UiButton? createButton;
    public UiButton? cancelButton;

    /// <summary>The chosen look of each kind as "n / count", between its arrows.</summary>
    public UiText? previewBodyValue;
    public UiText? previewBeardValue;
    public UiText? previewHairValue;
    public int m_IndexHair;
    public int m_IndexBody;
    public int m_IndexBeard;
    public int m_IndexClass;
    public UiText? previewClass;
    public UiImage? previewClassIcon;
    public UiImage? PreviewBody;
    public UiImage? PreviewEyes;
    public UiImage? PreviewHair;

    /// <summary>Finds an interface sprite by its full name ("characters/body_0_down_0"); none draws nothing.</summary>
    public Func<string, UiSprite?>? sprites;

    private NetworkManagerKel? _listening;

    protected override void Start()
    {
        if (manager != null)
        {
            _listening = manager;
            manager.CharacterCreateFinished += Hide;
        }
    }

    protected override void OnDestroy()
    {
        if (_listening != null)
        {
            _listening.CharacterCreateFinished -= Hide;
        }
    }

    public void Show() => panel?.SetActive(true);

    public void Hide()
    {
        if (nameInput != null)
        {
            nameInput.Text = "";
        }
        m_IndexHair = 0;
        m_IndexBody = 0;
        m_IndexBeard = 0;
        m_IndexClass = 0;
        panel?.SetActive(false);
    }

    public bool IsVisible() => panel?.ActiveSelf == true;

    protected override void Update()
    {
        if (manager == null)
        {
            return;
        }
        if (panel is not { ActiveSelf: true } || manager.state != NetworkState.Lobby)
        {
            Hide();
            return;
        }
        Show();
        SetPreview(PreviewBody, manager.playerBody, m_IndexBody);
        SetPreview(PreviewEyes, manager.playerBeard, m_IndexBeard);
        SetPreview(PreviewHair, manager.playerHair, m_IndexHair);
        ShowChoice(previewBodyValue, m_IndexBody, manager.playerBody.Length);
        ShowChoice(previewBeardValue, m_IndexBeard, manager.playerBeard.Length);
        ShowChoice(previewHairValue, m_IndexHair, manager.playerHair.Length);
        if ((uint)m_IndexClass < (uint)manager.playerClassInfo.Length)
        {
            NetworkManagerKel.ClassInfo info = manager.playerClassInfo[m_IndexClass];
            if (previewClassIcon != null)
            {
                previewClassIcon.Sprite = info.icon.Length > 0 ? sprites?.Invoke(info.icon) : null;
                previewClassIcon.Enabled = previewClassIcon.Sprite != null;
            }
            if (previewClass != null)
            {
                previewClass.Value = info.name;
            }
        }
        string name = nameInput?.Text ?? "";
        bool allowed = manager.IsAllowedCharacterName(name);
        if (createButton != null)
        {
            createButton.Interactable = allowed;
            createButton.OnClick.SetListener(OnCreate);
        }
        invalidNameMsg?.SetActive(name.Length > 0 && !allowed);
        cancelButton?.OnClick.SetListener(() =>
        {
            if (nameInput != null)
            {
                nameInput.Text = "";
            }
            Hide();
            // With no character to go back to, Cancel leaves the lobby for the login screen
            // (the selection screen would only open this screen again).
            if ((manager.charactersAvailableMsg.characters?.Length ?? 0) == 0)
            {
                manager.LeaveToLogin();
            }
        });
    }

    private static void ShowChoice(UiText? text, int index, int count) => AppearancePicker.ShowChoice(text, index, count);

    private void OnCreate()
    {
        manager?.Client?.Send(new CharacterCreateMsg
        {
            name = nameInput?.Text ?? "",
            classIndex = m_IndexClass,
            bodyIndex = m_IndexBody,
            beardIndex = m_IndexBeard,
            hairIndex = m_IndexHair,
        });
    }

    // ----- pickers -----

    public void ButtonClassNext() => m_IndexClass = Next(m_IndexClass, manager?.playerClassInfo.Length ?? 1);

    public void ButtonClassPrevious() => m_IndexClass = Previous(m_IndexClass, manager?.playerClassInfo.Length ?? 1);

    public void ButtonBodyNext() => m_IndexBody = Next(m_IndexBody, manager?.playerBody.Length ?? 1);

    public void ButtonBodyPrevious() => m_IndexBody = Previous(m_IndexBody, manager?.playerBody.Length ?? 1);

    public void ButtonBeardNext() => m_IndexBeard = Next(m_IndexBeard, manager?.playerBeard.Length ?? 1);

    public void ButtonBeardPrevious() => m_IndexBeard = Previous(m_IndexBeard, manager?.playerBeard.Length ?? 1);

    public void ButtonHairNext() => m_IndexHair = Next(m_IndexHair, manager?.playerHair.Length ?? 1);

    public void ButtonHairPrevious() => m_IndexHair = Previous(m_IndexHair, manager?.playerHair.Length ?? 1);

    private static int Next(int index, int length) => AppearancePicker.Next(index, length);

    private static int Previous(int index, int length) => AppearancePicker.Previous(index, length);

    private void SetPreview(UiImage? image, string[] catalogue, int index) => AppearancePicker.SetPreview(image, catalogue, index, sprites);

    /// <summary>The sprite layer an appearance item wears ("body_0"), or null for an unknown item.</summary>
    public static string? AppearanceLayer(string itemName) => AppearancePicker.AppearanceLayer(itemName);
}
