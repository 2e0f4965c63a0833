/*
 * Draws an entity's buffs in the scene as sprite pairs, an icon and a time bar, created as
 * children of this object's transform. Each frame Update compares the wanted row count with the
 * last one, lets Balance add or remove rows at the end, then refreshes pictures and bar widths by
 * index. _rows and _shownImages run in parallel, so they must grow and shrink together.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Rendering;

namespace Quorvale.UI.Hud;

/// <summary>
/// The row of buff pictures over an entity, each with a thin time bar filling up; none while an
/// administrator hides the entity. The row is rebuilt only when the buff count changes.
/// </summary>
public sealed class UIBuffsWorld : Component
{
    public const float Spacing = 9f / 16f;

    public Entity? entity;
    /// <summary>
    /// Starts at -1, a count RowCount cannot return, so the first Update with an entity calls
    /// Balance.
    /// </summary>
    public int oldBuffNb = -1;

    private readonly List<(SpriteRenderer Icon, GameObject Bar)> _rows = [];
    private readonly List<string> _shownImages = [];

    /// <summary>How many buff rows the entity shows.</summary>
    public static int RowCount(Entity e) => e.m_AdminHide ? 0 : e.buffs.Count;

    protected override void Start() => entity ??= GameObject.GetComponentInParent<Entity>();

    protected override void Update()
    {
        if (entity == null || entity.GameObject.IsDestroyed)
        {
            return;
        }
        int n = RowCount(entity);
        if (n != oldBuffNb)
        {
            oldBuffNb = n;
            Balance(n);
        }
        double now = NetworkTime.Time;
        for (int i = 0; i < n && i < _rows.Count && i < entity.buffs.Count; i++)
        {
            Buff buff = entity.buffs[i];
            (SpriteRenderer icon, GameObject bar) = _rows[i];
            string image = buff.image;
            // Compares references, not text: an equal name held in another string object merely
            // repeats the assignment.
            if (!ReferenceEquals(_shownImages[i], image))
            {
                // Looked up again only when the row shows another buff's picture.
                _shownImages[i] = image;
                icon.SpriteName = image.Length > 0 ? UIIcons.SkillSheet + image : null;
            }
            (float max, float value) = UIBuffSlot.Bar(buff.buffTime, buff.BuffTimeRemaining(now), countDown: false);
            // Full width is 0.5. With a duration of 10 and 4 left, value is 6 and the scale 0.3;
            // an endless buff gives 0.
            bar.Transform.LocalScale = new Vector3(max > 0 ? value / max * 0.5f : 0f, 1, 1);
        }
    }

    private void Balance(int n)
    {
        while (_rows.Count < n)
        {
            GameObject row = Scene.CreateObject("Buff", Transform);
            // _rows.Count is still the new row's index here and for the bar below, since the row
            // is added last: the third icon sits at x = 2 * 0.5625 + 0.25 = 1.375.
            row.Transform.LocalPosition = new Vector3(_rows.Count * Spacing + 0.25f, 0, 0);
            row.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            SpriteRenderer icon = HealthIndicator.Renderer(row, "", 2);
            GameObject bar = Scene.CreateObject("Time", Transform);
            bar.Transform.LocalPosition = new Vector3(_rows.Count * Spacing, -0.3f, 0);
            HealthIndicator.Renderer(bar, "hud/bar_rage", 2);
            _rows.Add((icon, bar));
            _shownImages.Add("");
        }
        // Removing from the end keeps the remaining indexes matched to their positions; Update
        // then repaints any row whose buff moved.
        while (_rows.Count > n)
        {
            (SpriteRenderer icon, GameObject bar) = _rows[^1];
            Scene.Destroy(icon.GameObject);
            Scene.Destroy(bar);
            _rows.RemoveAt(_rows.Count - 1);
            _shownImages.RemoveAt(_shownImages.Count - 1);
        }
    }
}
