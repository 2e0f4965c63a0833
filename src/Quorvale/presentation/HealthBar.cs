using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation;

/// <summary>
/// A small health bar above an entity (monsters, guards): a dark strip with a red fill as wide as
/// the health share, hidden while the entity is dead. Switched off where nothing is drawn.
/// </summary>
public sealed class HealthBar : Component
{
    /// <summary>Height of the bar above the entity's feet, in world units.</summary>
    public float height = 1.6f;

    private Entity? _entity;
    private SpriteRenderer? _back;
    private SpriteRenderer? _fill;
    private Transform? _fillTransform;
    private byte _shownPct = 255;

    protected override void Awake()
    {
        if (Scene.GetSystem<RenderSystem>() == null)
        {
            Enabled = false;
            return;
        }
        _entity = GetComponent<Entity>();
        GameObject back = Scene.CreateObject("HealthBar", Transform);
        back.Transform.LocalPosition = new Vector3(0f, height, 0f);
        _back = back.AddComponent<SpriteRenderer>();
        _back.SpriteName = "monsters/bar_back";
        _back.SortingLayerName = "Overhead";
        GameObject fill = Scene.CreateObject("Fill", back.Transform);
        // The fill's pivot is its left edge: one texel in from the strip's left, one down from its top.
        fill.Transform.LocalPosition = new Vector3(-7f / 16f, -1f / 16f, 0f);
        _fill = fill.AddComponent<SpriteRenderer>();
        _fill.SpriteName = "monsters/bar_fill";
        _fill.SortingLayerName = "Overhead";
        _fill.SortingOrder = 1;
        _fillTransform = fill.Transform;
    }

    protected override void LateUpdate()
    {
        if (_entity == null || _back == null || _fill == null || _fillTransform == null)
        {
            return;
        }
        bool alive = _entity.health > 0 && _entity.state != Entity.DEAD;
        _back.Enabled = alive;
        _fill.Enabled = alive;
        byte pct = _entity.healthPct;
        if (alive && pct != _shownPct)
        {
            _shownPct = pct;
            _fillTransform.LocalScale = new Vector3(pct / 100f, 1f, 1f);
        }
    }
}
