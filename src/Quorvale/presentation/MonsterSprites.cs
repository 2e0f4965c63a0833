using System.Globalization;
using Quorvale.Entities;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation;

/// <summary>
/// Draws a monster from the monsters sheet by its kind and facing: four walk frames while it
/// moves, the two attack frames while it casts, the first frame standing; nothing while it is
/// dead. A scene without a renderer (the headless server) gets nothing: it switches itself off.
/// </summary>
public sealed class MonsterSprites : Component
{
    public const string Sheet = "monsters/";

    /// <summary>The kind's frame prefix in the sheet ("slime", "wolf", ...).</summary>
    public string kind = "";

    /// <summary>Walk and attack frames a second.</summary>
    public float framesPerSecond = 8f;

    private Entity? _entity;
    private NavMeshAgent2D? _agent;
    private SpriteRenderer? _body;
    private string[]? _names;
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
        GameObject part = Scene.CreateObject("Body", Transform);
        _body = part.AddComponent<SpriteRenderer>();
        _body.SortingLayerName = "Characters";
        // Every frame name made once, so choosing one allocates nothing.
        _names = new string[4 * 6];
        for (int d = 0; d < 4; d++)
        {
            for (int f = 0; f < 6; f++)
            {
                _names[d * 6 + f] = Sheet + kind + "_" + CharacterSprites.FacingNames[d] + "_" + f.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (_entity == null || _body == null || _names == null)
        {
            return;
        }
        bool dead = _entity.health <= 0 || _entity.state == Entity.DEAD;
        _body.Enabled = !dead;
        if (dead)
        {
            return;
        }
        int frame = FrameOf(_entity.state, _agent != null && _agent.velocity.LengthSquared() > 1e-4f, Time.Time, framesPerSecond);
        int index = CharacterSprites.FacingIndex(_entity.lookDirection) * 6 + frame;
        if (index != _shown)
        {
            _shown = index;
            _body.SpriteName = _names[index];
        }
    }

    /// <summary>The frame for a state: attack frames 4 and 5 while casting, walk 0 to 3 while moving, else 0.</summary>
    public static int FrameOf(string state, bool moving, double time, float framesPerSecond)
    {
        int tick = (int)(time * framesPerSecond);
        if (state == Entity.CASTING)
        {
            return 4 + tick % 2;
        }
        return moving ? tick % 4 : 0;
    }
}
