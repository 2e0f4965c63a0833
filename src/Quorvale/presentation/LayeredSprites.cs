using System.Globalization;
using Quorvale.Entities;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation;

/// <summary>
/// Draws an entity as stacked layers of the character frames (shadow, body, outfit, hair, gear),
/// the way players are drawn but with a fixed look: the town's characters and guards. Each layer
/// names a frame prefix ("characters/body_1", "monsters/guard_gear"); the pose follows the facing
/// with the four-frame walk while the entity moves. Switched off where nothing is drawn.
/// </summary>
public sealed class LayeredSprites : Component
{
    public string[] layers = [];

    public float framesPerSecond = 8f;

    private Entity? _entity;
    private NavMeshAgent2D? _agent;
    private SpriteRenderer[] _parts = [];
    private string[][] _names = [];
    private int _shown = -1;

    protected override void Awake()
    {
        if (Scene.GetSystem<RenderSystem>() == null)
        {
            Enabled = false;
            return;
        }
        _entity = GetComponent<Entity>();
        _agent = GetComponent<NavMeshAgent2D>();
        _parts = new SpriteRenderer[layers.Length];
        _names = new string[layers.Length][];
        for (int i = 0; i < layers.Length; i++)
        {
            GameObject part = Scene.CreateObject("Layer" + i.ToString(CultureInfo.InvariantCulture), Transform);
            _parts[i] = part.AddComponent<SpriteRenderer>();
            _parts[i].SortingLayerName = "Characters";
            _parts[i].SortingYOffset = -i * CharacterSprites.PartDepthStep;
            bool still = layers[i].EndsWith("/shadow", StringComparison.Ordinal);
            _names[i] = new string[16];
            for (int d = 0; d < 4; d++)
            {
                for (int f = 0; f < 4; f++)
                {
                    _names[i][d * 4 + f] = still ? layers[i] : layers[i] + "_" + CharacterSprites.FacingNames[d] + "_" + f.ToString(CultureInfo.InvariantCulture);
                }
            }
        }
    }

    protected override void LateUpdate()
    {
        if (_entity == null)
        {
            return;
        }
        bool dead = _entity.health <= 0 || _entity.state == Entity.DEAD;
        bool moving = _agent != null && _agent.velocity.LengthSquared() > 1e-4f;
        int frame = moving ? (int)(Time.Time * framesPerSecond) % 4 : 0;
        int index = dead ? -2 : CharacterSprites.FacingIndex(_entity.lookDirection) * 4 + frame;
        if (index == _shown)
        {
            return;
        }
        _shown = index;
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].Enabled = !dead;
            if (!dead)
            {
                _parts[i].SpriteName = _names[i][index];
            }
        }
    }
}
