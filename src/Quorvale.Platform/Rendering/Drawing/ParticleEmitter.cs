namespace Quorvale.Platform.Rendering;

/// <summary>
/// Emits particles from its object's position into world space (they stay where they were
/// born when the object moves). Simulated only where a render system draws: a headless server
/// spends nothing on them.
/// </summary>
public sealed class ParticleEmitter : Renderer2D
{
    private ParticleBuffer? _buffer;
    private bool _emitting = true;
    private int _pendingBurst;

    /// <summary>Rate, lifetime, spread, colour and size over life. Capacity is fixed when the first particle is made.</summary>
    public ParticleSettings Settings { get; set; } = new();

    /// <summary>Whether particles keep coming at the settings' rate.</summary>
    public bool Emitting
    {
        get => _emitting;
        set
        {
            _emitting = value;
            if (_buffer is not null)
            {
                _buffer.Emitting = value;
            }
        }
    }

    /// <summary>Live particles (0 before the first rendered frame).</summary>
    public int ParticleCount => _buffer?.Count ?? 0;

    /// <summary>Spawns a burst on the next rendered frame.</summary>
    public void Emit(int count) => _pendingBurst += Math.Max(0, count);

    public void Clear()
    {
        _buffer?.Clear();
        _pendingBurst = 0;
    }

    internal override void Advance(float deltaTime)
    {
        _buffer ??= new ParticleBuffer(Settings, Scene.Random) { Emitting = _emitting };
        _buffer.Update(deltaTime, Transform.Position2D);
        if (_pendingBurst > 0)
        {
            _buffer.Emit(_pendingBurst, Transform.Position2D);
            _pendingBurst = 0;
        }
    }

    internal override void Collect(RenderSystem system, DrawList list)
    {
        if (_buffer is { Count: > 0 } buffer)
        {
            list.AddParticles(buffer, LayerIndex(system.Layers), SortingOrder, Transform.Position2D.Y);
        }
    }
}
