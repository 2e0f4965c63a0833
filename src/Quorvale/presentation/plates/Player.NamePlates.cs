using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;
using Quorvale.Presentation.Plates;

namespace Quorvale.Players;

// The texts and marks above a player's head: the name plate with its colour from the local
// player's point of view, the outline (underlay) of player-versus-player and peace, the guild
// plate, the writing and away marks, and the hiding of an administrator who chose to be hidden.
public sealed partial class Player
{
    /// <summary>Guild plate under the name (a child named "GuildOverlay" unless set).</summary>
    public TextRenderer? guildOverlay;

    /// <summary>The marks shown while the player types in the chat and while away (children "WritingIndicator", "AFKIndicator").</summary>
    public GameObject? m_IsWritingIndicator;
    public GameObject? m_IsAFKIndicator;

    // Last looks applied: the outline and the hiding change only on a change of state.
    private bool _platesFound;
    private string? _plateText;
    private string? _plateTitle;
    private string? _plateName;
    private int _plateLevel = -1;
    private byte _plateAdmin;
    private string? _guildPlateName;
    private readonly List<SpriteRenderer> _hideSprites = [];
    private readonly List<TextRenderer> _hideTexts = [];

    /// <summary>The outline colours of the plate: red while player-versus-player is on, white in peace, else black.</summary>
    public static readonly Rgba PvpUnderlay = new(255, 0, 0);
    public static readonly Rgba PeaceUnderlay = new(255, 255, 255);
    public static readonly Rgba PlainUnderlay = new(0, 0, 0);

    protected override void UpdateOverlays()
    {
        base.UpdateOverlays();
        if (!IsClientProcess)
        {
            return;
        }
        if (!_platesFound)
        {
            _platesFound = true;
            guildOverlay ??= Transform.Find("GuildOverlay")?.GameObject.GetComponent<TextRenderer>();
            m_IsWritingIndicator ??= Transform.Find("WritingIndicator")?.GameObject;
            m_IsAFKIndicator ??= Transform.Find("AFKIndicator")?.GameObject;
        }
        if (levelUpOverlay != null)
        {
            bool show = NetworkTime.Time < LastLevelUp + 3.0;
            if (levelUpOverlay.Enabled != show)
            {
                levelUpOverlay.Enabled = show;
            }
        }
        if (m_IsWritingIndicator != null && m_IsWritingIndicator.ActiveSelf != m_IsWriting)
        {
            m_IsWritingIndicator.SetActive(m_IsWriting);
        }
        if (m_IsAFKIndicator != null && m_IsAFKIndicator.ActiveSelf != m_IsAFK)
        {
            m_IsAFKIndicator.SetActive(m_IsAFK);
        }
        if (nameOverlay != null)
        {
            nameOverlay.Text = PlateText();
            if (localPlayer is { } local)
            {
                nameOverlay.Color = NamePlate.ToRgba(PlateColour(NamePlate.ColourOf(PlateFacts(local))));
                UpdateUnderlay();
            }
        }
        if (m_AdminHide != adminHideCache)
        {
            ApplyAdminHide(m_AdminHide);
            adminHideCache = m_AdminHide;
        }
        if (m_AdminHide && nameOverlay is { Enabled: true })
        {
            nameOverlay.Enabled = false;
        }
        if (guildOverlay != null)
        {
            string? guild = guildName;
            if (!ReferenceEquals(guild, _guildPlateName) || guildOverlay.Text.Length == 0 && !string.IsNullOrWhiteSpace(guild))
            {
                _guildPlateName = guild;
                guildOverlay.Text = NamePlate.GuildText(guild, guildOverlayPrefix, guildOverlaySuffix);
            }
        }
    }

    /// <summary>What decides the plate's colour, seen from <paramref name="local"/>.</summary>
    public NamePlateFacts PlateFacts(Player local)
    {
        bool isLocal = ReferenceEquals(local, this);
        return new NamePlateFacts
        {
            IsMurderer = IsMurderer(),
            IsLocalPlayer = isLocal,
            LocalInFootballMatch = local.inFootball && NetworkManagerKel.footballManager != null,
            SameFootballTeam = NetworkManagerKel.footballManager is { } football && football.SameTeam(NetId, local.NetId),
            LocalInCtfMatch = local.inCTF && NetworkManagerKel.ctfManager != null,
            SameCtfTeam = NetworkManagerKel.ctfManager is { } ctf && ctf.SameTeam(NetId, local.NetId),
            Grade = m_Grade,
            GuildName = guildName,
            LocalGuildName = local.guildName,
            InLocalParty = local.party.partyId > 0 && local.party.Contains(name),
        };
    }

    /// <summary>The colour setting of a plate colour rule.</summary>
    public Common.Color PlateColour(NamePlateColour which) => which switch
    {
        NamePlateColour.Murderer => nameOverlayMurdererColor,
        NamePlateColour.Party => nameOverlayPartyColor,
        NamePlateColour.Grade => nameOverlayGrade1,
        NamePlateColour.Guild => nameOverlayGuild,
        _ => nameOverlayDefaultColor,
    };

    // The text is rebuilt only when a part of it changed, so a still plate allocates nothing.
    private string PlateText()
    {
        string? title = currentTitle;
        string n = name;
        int lvl = level;
        byte admin = m_AdminLevel;
        if (_plateText == null || !ReferenceEquals(title, _plateTitle) || !ReferenceEquals(n, _plateName) || lvl != _plateLevel || admin != _plateAdmin)
        {
            (_plateTitle, _plateName, _plateLevel, _plateAdmin) = (title, n, lvl, admin);
            _plateText = NamePlate.Text(title, n, lvl, admin);
        }
        return _plateText;
    }

    // Two edge-triggered rules in this order, so the last change wins.
    private void UpdateUnderlay()
    {
        bool pvp = IsPvpOn();
        if (pvp != cachePvpOn)
        {
            cachePvpOn = pvp;
            SetUnderlay(pvp ? PvpUnderlay : PlainUnderlay);
        }
        bool peace = IsPeaceDefense();
        if (peace != cachePeaceOn)
        {
            cachePeaceOn = peace;
            SetUnderlay(peace ? PeaceUnderlay : PlainUnderlay);
        }
    }

    /// <summary>The plate's outline colour (its underlay); black when nothing is set.</summary>
    public Rgba PlateUnderlay => nameOverlay?.GameObject.GetComponent<TextOutline>()?.outlineColor ?? PlainUnderlay;

    private void SetUnderlay(Rgba colour)
    {
        if (nameOverlay?.GameObject.GetComponent<TextOutline>() is { } outline)
        {
            outline.outlineColor = colour;
        }
    }

    // Every sprite keeps its colour and takes alpha 0 or 255; every text is switched off or on.
    private void ApplyAdminHide(bool hide)
    {
        _hideSprites.Clear();
        _hideTexts.Clear();
        GameObject.GetComponentsInChildren(_hideSprites);
        GameObject.GetComponentsInChildren(_hideTexts);
        foreach (SpriteRenderer sprite in _hideSprites)
        {
            if (sprite.Enabled)
            {
                sprite.Color = sprite.Color with { A = hide ? (byte)0 : (byte)255 };
            }
        }
        foreach (TextRenderer text in _hideTexts)
        {
            text.Enabled = !hide;
        }
    }
}
