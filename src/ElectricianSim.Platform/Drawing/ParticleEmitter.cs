using System.Numerics;

namespace ElectricianSim.Platform;

/// <summary>
/// A simple smoke emitter: puffs rise from its object, grow and fade over their lifetime.
/// A start lifetime of 0 emits nothing. The simulation is deterministic.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public const int Capacity = 64;

    public float StartLifetime = 2f;
    public float Rate = 12f;
    public float StartSize = 0.25f;
    public float EndSize = 1.2f;
    public Vector3 Velocity = new(0.1f, 0.9f, 0);
    public Color4 Color = new(0.35f, 0.35f, 0.37f, 0.6f);
    public int Order = 50;

    private readonly Vector3[] _pos = new Vector3[Capacity];
    private readonly float[] _age = new float[Capacity];
    private readonly float[] _life = new float[Capacity];
    private readonly float[] _drift = new float[Capacity];
    private float _emitDebt;
    private uint _seed = 2463534242;

    public int LiveCount { get; private set; }

    /// <summary>Advances the puffs by one frame; called by the engine while the object is active.</summary>
    internal void Simulate(float dt)
    {
        int live = 0;
        for (int i = 0; i < Capacity; i++)
        {
            if (_life[i] <= 0) continue;
            _age[i] += dt;
            if (_age[i] >= _life[i]) { _life[i] = 0; continue; }
            _pos[i] += (Velocity + new Vector3(_drift[i], 0, 0)) * dt;
            live++;
        }
        if (StartLifetime > 0 && Rate > 0)
        {
            _emitDebt += Rate * dt;
            var origin = Object.Position;
            for (int i = 0; i < Capacity && _emitDebt >= 1f; i++)
            {
                if (_life[i] > 0) continue;
                _emitDebt -= 1f;
                _life[i] = StartLifetime;
                _age[i] = 0;
                _pos[i] = origin;
                _drift[i] = (NextUnit() - 0.5f) * 0.4f;
                live++;
            }
            if (_emitDebt > 1f) _emitDebt = 1f;
        }
        // Live puffs move every frame; the last one gone is a change too.
        if (live > 0 || LiveCount > 0) MarkChanged();
        LiveCount = live;
    }

    /// <summary>Calls the visitor with position, size and colour of every live puff.</summary>
    public void ForEachParticle<TState>(ref TState state, ParticleVisitor<TState> visit)
    {
        for (int i = 0; i < Capacity; i++)
        {
            if (_life[i] <= 0) continue;
            float t = _age[i] / _life[i];
            float size = StartSize + (EndSize - StartSize) * t;
            visit(ref state, _pos[i], size, Color.WithAlpha(Color.A * (1f - t)));
        }
    }

    private float NextUnit()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}

public delegate void ParticleVisitor<TState>(ref TState state, Vector3 position, float size, Color4 color);
