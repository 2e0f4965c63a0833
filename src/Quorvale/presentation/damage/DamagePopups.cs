using System.Collections;
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Players;
using Quorvale.Protocol;

namespace Quorvale.Presentation.Damage;

/// <summary>
/// The floating numbers of hits, heals and gains above an entity, and the white flash of its
/// sprites: each number flies on a short arc to a random side, fades and removes itself. Installed
/// by the window in its scene (<see cref="Install"/>, a system of the scene that counts what it
/// showed); a scene without it shows nothing.
/// </summary>
public sealed class DamagePopups : EngineSystem
{
    /// <summary>Colour of a number the table leaves to the template.</summary>
    public static readonly Rgba TemplateColour = new(255, 90, 70);

    /// <summary>
    /// World height of a number's start above the top of the entity's collider: the colliders are
    /// the feet, so this lifts the number over the head as well.
    /// </summary>
    public const float SpawnLift = 1.4f;

    /// <summary>Seconds a number lives (the last second fading).</summary>
    public const float Lifetime = 1.6f;

    /// <summary>The flash: three blinks of white at these strengths, 0.05 s each way.</summary>
    public static readonly float[] FlashAmounts = [0.7f, 0.5f, 0.3f];

    public const float FlashDelay = 0.05f;

    /// <summary>Numbers shown in the scene so far (the frame-rate runs report it).</summary>
    public long shown { get; private set; }

    /// <summary>Adds the popups to the scene (once) and fills its popup slot with <see cref="Show"/>; returns them.</summary>
    public static DamagePopups Install(Scene scene)
    {
        DamagePopups popups = scene.GetSystem<DamagePopups>() ?? scene.AddSystem(new DamagePopups());
        EntityPresentation.In(scene).ShowDamagePopup = static (entity, amount, type) => Show(entity, amount, type);
        return popups;
    }

    /// <summary>Shows one number above <paramref name="entity"/> and starts its flash; returns the popup.</summary>
    public static GameObject? Show(Entity entity, int amount, DamageType type)
    {
        Scene scene = entity.Scene;
        if (scene.GetSystem<DamagePopups>() is { } popups)
        {
            popups.shown++;
        }
        bool localOwn = Player.localPlayer is { } local && ReferenceEquals(local, entity);
        DamagePopupStyle style = DamagePopupStyle.For(type, amount, localOwn);
        Vector2 spawn = SpawnPoint(entity);

        GameObject popup = scene.CreateObject("DamagePopup");
        popup.Transform.Position = new Vector3(spawn, 0f);
        popup.Transform.LocalScale = new Vector3(style.Scale, style.Scale, 1f);
        TextRenderer text = popup.AddComponent<TextRenderer>();
        text.Text = style.Text;
        text.Color = style.Colour ?? TemplateColour;
        text.PixelScale = Math.Max(1, (int)MathF.Round(style.Scale));
        text.SortingLayerName = "Effects";
        text.SortingOrder = 20;
        popup.AddComponent<TextOutline>().drawnWithText = true;
        CurveVelocity curve = popup.AddComponent<CurveVelocity>();
        curve.endingPoint = EndPoint(spawn, scene.Random.InsideUnitCircle);
        TextMeshFadeAlpha fade = popup.AddComponent<TextMeshFadeAlpha>();
        fade.textMesh = text;
        fade.delay = Lifetime - 1f;
        if (style.Scale > 1f)
        {
            popup.AddComponent<TextMeshScaleSize>();
        }
        Effects.TemporaryGob gob = popup.AddComponent<Effects.TemporaryGob>();
        gob.timer = Lifetime;
        gob.fade = false;

        if (style.Sound != null)
        {
            scene.GetSystem<GameSounds>()?.Play(style.Sound);
        }
        if (style.Flash)
        {
            entity.StartRoutine(BlinkSprite(entity, 3, Rgba.White, FlashAmounts, FlashDelay));
        }
        if (localOwn && (type == DamageType.Normal || type == DamageType.Crit) && scene.FindObjectOfType<CameraKel2D>() is { } camera)
        {
            float fraction = entity.healthMax > 0 ? (float)entity.health / entity.healthMax : 0f;
            camera.StartCheck(1f - fraction);
        }
        return popup;
    }

    /// <summary>Centre x of the collider, its top plus the lift (the entity's position without a collider).</summary>
    public static Vector2 SpawnPoint(Entity entity)
    {
        if (entity.GetComponent<Collider2D>() is { } collider)
        {
            Bounds2D b = collider.Bounds;
            return new Vector2(b.Center.X, b.Max.Y + 0.5f + SpawnLift);
        }
        return entity.Transform.Position2D + new Vector2(0f, 0.5f + SpawnLift);
    }

    /// <summary>Where a number lands: up to 1 to either side, between 0.25 and 1.25 up.</summary>
    public static Vector2 EndPoint(Vector2 spawn, Vector2 random)
    {
        Vector2 d = random.Length() > 1e-5f ? Vector2.Normalize(random) : Vector2.Zero;
        return new Vector2(spawn.X + d.X, spawn.Y + 0.25f + MathF.Abs(d.Y));
    }

    /// <summary>
    /// Flashes the entity's figure (every sprite of its character layers but the shadow)
    /// <paramref name="count"/> times in <paramref name="colour"/>, at the strengths of <paramref name="amounts"/>.
    /// </summary>
    public static IEnumerator BlinkSprite(Entity entity, int count, Rgba colour, float[] amounts, float delay)
    {
        if (amounts.Length < count)
        {
            throw new ArgumentException("You must set Flash amount list at the same size of blink count : " + count + " / " + amounts.Length);
        }
        var sprites = new List<SpriteRenderer>();
        FigureSprites(entity, sprites);
        for (int i = 0; i < count; i++)
        {
            foreach (SpriteRenderer s in sprites)
            {
                s.Material.SetColor(MaterialProperties.MaskColor, colour);
                s.Material.SetFloat(MaterialProperties.MaskAmount, amounts[i]);
            }
            yield return new WaitForSeconds(delay);
            foreach (SpriteRenderer s in sprites)
            {
                s.Material.SetFloat(MaterialProperties.MaskAmount, 0f);
            }
            yield return new WaitForSeconds(delay);
        }
    }

    /// <summary>Whether the entity's figure shows a flash now: a sprite of it has a flash colour mixed in.</summary>
    public static bool Flashed(Entity entity)
    {
        var sprites = new List<SpriteRenderer>();
        FigureSprites(entity, sprites);
        return sprites.Exists(s => s.Material.GetFloat(MaterialProperties.MaskAmount) > 0f);
    }

    /// <summary>The sprites that make up the entity's figure: those on the characters' layer, the shadow left out.</summary>
    public static void FigureSprites(Entity entity, List<SpriteRenderer> into)
    {
        into.Clear();
        entity.GameObject.GetComponentsInChildren(into, includeInactive: true);
        into.RemoveAll(s => s.SortingLayerName != "Characters" || s.GameObject.Name == "Shadow");
    }
}
