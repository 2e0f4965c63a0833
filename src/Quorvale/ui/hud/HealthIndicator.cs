using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>
/// The health bar over an entity in combat: shown from its combat until 10 s after its last one
/// (and never at 0 % health), with a resource bar for players (rage for a warrior, mana for a mage)
/// and the entity's buff row, which follows the monster-buff or player-buff display option. The
/// bars' lengths change only when the replicated percentages do.
/// </summary>
public sealed class HealthIndicator : Component
{
    /// <summary>Height of the bar over the entity's position, in world units.</summary>
    public const float Height = 1.35f;

    public Entity? m_Entity;
    public GameObject? m_Panel;
    public SpriteRenderer? panelRenderer;
    public GameObject? m_FillBar;
    public SpriteRenderer? fillRenderer;
    public GameObject? m_FillBarMana;
    public SpriteRenderer? manaImg;
    public string manaSprite = "hud/bar_mana";
    public string rageSprite = "hud/bar_rage";
    public GameObject? m_PanelBuff;
    public int CacheHealthPct = -1;
    public int CacheManaPct = -1;
    public bool setManaType, panelBuffCache, isPlayerCache, isMonsterCache;

    /// <summary>Whether the bar shows: in combat and not at 0 %.</summary>
    public static bool Shows(bool inCombat, int healthPct) => inCombat && healthPct != 0;

    /// <summary>
    /// Makes the bar, its fills and the buff row under <paramref name="entity"/>'s object. A kind
    /// whose template draws its own health bar (the monsters' <see cref="Presentation.HealthBar"/>)
    /// gets the buff row only, so no entity shows two bars.
    /// </summary>
    public static HealthIndicator? Attach(Entity entity)
    {
        GameObject owner = entity.GameObject;
        Scene scene = owner.Scene;
        if (owner.GetComponent<Presentation.HealthBar>() != null)
        {
            GameObject row = scene.CreateObject("Buffs", owner.Transform);
            row.Transform.LocalPosition = new Vector3(-9f / 16f, Height + 0.55f, 0);
            row.AddComponent<UIBuffsWorld>().entity = entity;
            return null;
        }
        GameObject panel = scene.CreateObject("HealthIndicator", owner.Transform);
        panel.Transform.LocalPosition = new Vector3(-9f / 16f, Height, 0);
        SpriteRenderer back = Renderer(panel, "hud/bar_back", 0);
        GameObject fill = scene.CreateObject("Fill", panel.Transform);
        fill.Transform.LocalPosition = new Vector3(1f / 16f, 0.5f / 16f, 0);
        SpriteRenderer fillRenderer = Renderer(fill, "hud/bar_health", 1);
        GameObject? mana = null;
        SpriteRenderer? manaRenderer = null;
        if (entity is Player)
        {
            mana = scene.CreateObject("FillMana", panel.Transform);
            mana.Transform.LocalPosition = new Vector3(1f / 16f, -0.75f / 16f, 0);
            manaRenderer = Renderer(mana, "hud/bar_energy", 1);
        }
        GameObject buffRow = scene.CreateObject("Buffs", owner.Transform);
        buffRow.Transform.LocalPosition = new Vector3(-9f / 16f, Height + 0.3f, 0);
        buffRow.AddComponent<UIBuffsWorld>().entity = entity;
        panel.SetActive(false);
        HealthIndicator indicator = owner.AddComponent<HealthIndicator>();
        (indicator.m_Entity, indicator.m_Panel, indicator.panelRenderer, indicator.m_FillBar, indicator.fillRenderer) = (entity, panel, back, fill, fillRenderer);
        (indicator.m_FillBarMana, indicator.manaImg, indicator.m_PanelBuff) = (mana, manaRenderer, buffRow);
        return indicator;
    }

    internal static SpriteRenderer Renderer(GameObject obj, string sprite, int order)
    {
        SpriteRenderer r = obj.AddComponent<SpriteRenderer>();
        r.SpriteName = sprite;
        r.SortingLayerName = "Effects";
        r.SortingOrder = order;
        return r;
    }

    protected override void Start()
    {
        panelBuffCache = m_PanelBuff != null;
        isPlayerCache = m_Entity is Player;
        isMonsterCache = m_Entity is { kind: EntityKind.Monster };
    }

    protected override void Update()
    {
        if (Player.localPlayer == null || m_Entity == null || m_Panel == null)
        {
            return;
        }
        if (panelBuffCache)
        {
            if (isPlayerCache)
            {
                m_PanelBuff!.SetActive(UISettings.showPlayerBuff);
            }
            else if (isMonsterCache)
            {
                m_PanelBuff!.SetActive(UISettings.showMonsterBuff);
            }
        }
        int health = m_Entity.healthPct;
        if (!Shows(m_Entity.InCombatTimer(), health))
        {
            if (m_Panel.ActiveSelf)
            {
                m_Panel.SetActive(false);
            }
            return;
        }
        if (!m_Panel.ActiveSelf)
        {
            m_Panel.SetActive(true);
        }
        if (health != CacheHealthPct && m_FillBar != null)
        {
            m_FillBar.Transform.LocalScale = new Vector3(health / 100f, 1, 0);
            CacheHealthPct = health;
        }
        int mana = m_Entity.manaPct;
        if (m_FillBarMana != null && mana != CacheManaPct)
        {
            if (!setManaType && manaImg != null && m_Entity is Player p)
            {
                if (p.className == "Warrior")
                {
                    manaImg.SpriteName = rageSprite;
                }
                else if (p.className == "Mage")
                {
                    manaImg.SpriteName = manaSprite;
                }
                setManaType = true;
            }
            m_FillBarMana.Transform.LocalScale = new Vector3(mana / 100f, 1, 0);
            CacheManaPct = mana;
        }
    }
}
