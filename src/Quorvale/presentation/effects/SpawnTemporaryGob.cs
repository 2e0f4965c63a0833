using System.Collections;
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Skills.Effects;

namespace Quorvale.Presentation.Effects;

/// <summary>
/// Beside a buff's visual: every <see cref="timer"/> seconds a copy of <see cref="temporaryGob"/>
/// (a template) appears near it, half a unit behind the buffed entity's facing.
/// </summary>
public sealed class SpawnTemporaryGob : Component
{
    public string temporaryGob = "";
    public float timer = 0.5f;
    public BuffSkillEffect? buffSkillEffect;

    protected override void Start()
    {
        buffSkillEffect ??= GetComponent<BuffSkillEffect>();
        StartRoutine(Spawn());
    }

    private IEnumerator Spawn()
    {
        while (true)
        {
            yield return new WaitForSeconds(timer);
            TemplateLibrary? templates = Platform.Networking.NetworkClient.Instance?.Templates ?? Platform.Networking.NetworkServer.Instance?.Templates;
            if (templates == null || !templates.TryGet(temporaryGob, out ObjectTemplate template))
            {
                continue;
            }
            Vector2 behind = buffSkillEffect?.target is { } target ? target.lookDirection * 0.5f : Vector2.Zero;
            Vector3 p = Transform.Position;
            TemplateLibrary.Instantiate(Scene, template, new Vector3(SpawnPoint(new Vector2(p.X, p.Y), Scene.Random.InsideUnitCircle, behind), p.Z));
        }
    }

    /// <summary>p + 0.5 r - s: a random point near the visual, shifted behind the target.</summary>
    public static Vector2 SpawnPoint(Vector2 p, Vector2 random, Vector2 halfLook) => p + 0.5f * random - halfLook;
}
