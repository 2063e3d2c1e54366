using System.Numerics;
using Raylib_cs;
using Somersault.Platform;

namespace Somersault.Desktop.Rendering;

/// <summary>
/// Simulates and draws the bursts of the scene's particle effects. A burst starts when an effect's
/// start time changes (or it starts playing); its particles fly out, fall and fade over their life in game time.
/// </summary>
internal sealed class ParticleBursts
{
    private sealed class Burst
    {
        public Vector3[] Position = [];
        public Vector3[] Velocity = [];
        public float[] Age = [];
        public float[] Mix = [];
        public int Count;
        public double SeenStart = double.NaN;
        public bool WasPlaying;
        public bool Live;
        public bool Touched;
    }

    private readonly Dictionary<IParticleEffect, Burst> _bursts = new(ReferenceEqualityComparer.Instance);
    private readonly List<IParticleEffect> _stale = new();
    /// <summary>Bursts of effects gone (a retry's scene has effects of its own), kept with their particles' room for the next.</summary>
    private readonly Stack<Burst> _free = new();
    private uint _seed = 0x9E3779B9u;

    /// <summary>Marks every burst unseen; <see cref="Sweep"/> forgets those not reported again this frame.</summary>
    public void BeginFrame()
    {
        foreach (Burst b in _bursts.Values) b.Touched = false;
    }

    /// <summary>Reports an effect seen this frame at <paramref name="origin"/> and advances it by <paramref name="dt"/> game seconds.</summary>
    public void Update(IParticleEffect effect, Vector3 origin, float dt)
    {
        if (!_bursts.TryGetValue(effect, out Burst? burst))
        {
            burst = _free.TryPop(out Burst? kept) ? kept : new Burst();
            burst.Count = 0;
            burst.SeenStart = double.NaN;
            burst.WasPlaying = false;
            burst.Live = false;
            _bursts.Add(effect, burst);
        }
        burst.Touched = true;
        ParticleSettings s = effect.Settings;
        bool playing = effect.IsPlaying;
        bool restarted = playing && (!burst.WasPlaying || effect.StartedAt != burst.SeenStart);
        burst.WasPlaying = playing;
        if (restarted)
        {
            burst.SeenStart = effect.StartedAt;
            Start(burst, s, origin);
            return;
        }
        if (!playing && burst.Live && effect.StartedAt != burst.SeenStart)
            burst.Live = false;
        if (!burst.Live) return;

        bool any = false;
        Vector3 gravity = new(0f, -s.Gravity * dt, 0f);
        for (int i = 0; i < burst.Count; i++)
        {
            if (burst.Age[i] >= s.Lifetime) continue;
            burst.Age[i] += dt;
            burst.Velocity[i] += gravity;
            burst.Velocity[i] *= 1f - MathF.Min(1f, 0.6f * dt);
            burst.Position[i] += burst.Velocity[i] * dt;
            any = true;
        }
        burst.Live = any;
    }

    /// <summary>An effect that was stopped loses its particles at once.</summary>
    public void Stopped(IParticleEffect effect)
    {
        if (_bursts.TryGetValue(effect, out Burst? burst)) burst.Live = false;
    }

    private void Start(Burst burst, ParticleSettings s, Vector3 origin)
    {
        int count = Math.Clamp(s.Count, 0, 2000);
        if (burst.Position.Length < count)
        {
            burst.Position = new Vector3[count];
            burst.Velocity = new Vector3[count];
            burst.Age = new float[count];
            burst.Mix = new float[count];
        }
        burst.Count = count;
        for (int i = 0; i < count; i++)
        {
            // Directions over the upper part of a sphere: a burst that rises and rains down.
            float z = Next() * 1.4f - 0.4f;
            float a = Next() * MathF.Tau;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            Vector3 dir = new(MathF.Cos(a) * r, z, MathF.Sin(a) * r);
            burst.Position[i] = origin;
            burst.Velocity[i] = dir * s.Speed * (0.55f + 0.45f * Next());
            burst.Age[i] = 0f;
            burst.Mix[i] = Next();
        }
        burst.Live = count > 0;
    }

    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Forgets bursts of effects that were not reported this frame (destroyed or hidden).</summary>
    public void Sweep()
    {
        foreach (KeyValuePair<IParticleEffect, Burst> pair in _bursts)
            if (!pair.Value.Touched) _stale.Add(pair.Key);
        if (_stale.Count == 0) return;
        foreach (IParticleEffect effect in _stale)
            if (_bursts.Remove(effect, out Burst? gone)) _free.Push(gone);
        _stale.Clear();
    }

    /// <summary>Draws the live particles; call inside the 3D pass.</summary>
    public void Draw()
    {
        foreach (KeyValuePair<IParticleEffect, Burst> pair in _bursts)
        {
            Burst b = pair.Value;
            if (!b.Live) continue;
            ParticleSettings s = pair.Key.Settings;
            for (int i = 0; i < b.Count; i++)
            {
                float life = b.Age[i] / MathF.Max(1e-3f, s.Lifetime);
                if (life >= 1f) continue;
                // Confetti: each piece is one of the two colours or white, a flat flake that flickers as it tumbles.
                float m = b.Mix[i];
                Rgba pick = m < 0.45f ? s.ColorA : m < 0.9f ? s.ColorB : Rgba.White;
                var colour = pick with { A = 1f - life * life };
                float size = s.Size * (1f - 0.4f * life);
                float tumble = MathF.Abs(MathF.Sin(b.Age[i] * 9f + m * 40f));
                Raylib.DrawCubeV(b.Position[i], new Vector3(size * (0.35f + 0.65f * tumble), size * 0.3f, size * (1f - 0.5f * tumble)), colour.ToColor());
            }
        }
    }
}
