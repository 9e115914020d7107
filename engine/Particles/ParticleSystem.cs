using System.Numerics;

namespace Clinic.Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>
/// Where particles are born and which way they start (in the system's local space; 2D shapes lie
/// in the xy plane and point along +y).
/// </summary>
public enum ParticleShape
{
    /// <summary>From a base of <c>shapeRadius</c> across, spreading up to <c>shapeAngle</c> degrees either side of +y.</summary>
    Cone,
    /// <summary>From inside a circle of <c>shapeRadius</c>, outward.</summary>
    Circle,
    /// <summary>From inside a box of <c>shapeBoxSize</c>, along +y.</summary>
    Box,
    /// <summary>From inside a sphere of <c>shapeRadius</c>, outward in every direction.</summary>
    Sphere,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the living ones live out their lifetime.</summary>
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>A number of particles emitted at a time of each cycle, repeated <c>cycles</c> times <c>interval</c> apart.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count = 30;
    public int cycles = 1;
    public float interval = 0.01f;

    public ParticleBurst() { }
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}

/// <summary>One living particle; position and velocity are in the simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Degrees about the view axis.</summary>
    public float rotation;
    public float angularVelocity;
    public float startSize;
    public float size;
    public Color startColor;
    public Color color;
    public float startLifetime;
    public float remainingLifetime;
    public readonly float age => startLifetime - remainingLifetime;
    public readonly float normalizedAge => startLifetime > 0 ? 1f - remainingLifetime / startLifetime : 1f;
}

/*
 * Simulated in LateUpdate (after the objects have moved this frame), headless like the rest of
 * the model. A cycle lasts `duration`; bursts fire at their times in each cycle; a looping system
 * starts a new cycle, a non-looping one stops emitting after one and stops playing once its last
 * particle is gone. Particles emitted with Emit(n) are simulated even when the system is not
 * playing. The renderer draws Particles through particleToWorld with the material of its own
 * renderer component.
 */
/// <summary>Emits and moves particles.</summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startDelay;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    /// <summary>When above <see cref="startSize"/>, each particle's size is drawn from startSize..startSizeMax.</summary>
    public float startSizeMax;
    public float startRotation;
    /// <summary>Each particle turns at up to this many degrees per second, either way.</summary>
    public float startRotationSpeed;
    public Color startColor = Color.white;
    /// <summary>Multiplies the size by the end of a particle's life (linearly over its life).</summary>
    public float endSizeMultiplier = 1f;
    /// <summary>Multiplies the alpha by the end of a particle's life.</summary>
    public float endAlphaMultiplier = 1f;
    /// <summary>Scale of the world's gravity (9.81 units/s² down) on the particles.</summary>
    public float gravityModifier;
    public float simulationSpeed = 1f;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public int maxParticles = 1000;
    public float rateOverTime = 10f;
    /// <summary>Particles per world unit the object moves.</summary>
    public float rateOverDistance;
    public List<ParticleBurst> bursts = new();
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 1f;
    public Vector3 shapeBoxSize = Vector3.One;
    /// <summary>0 picks a seed from the run's seed and the object's path.</summary>
    public int randomSeed;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    bool playing, paused, emitting;
    double cycleTime;       // seconds into the current cycle (negative during the start delay)
    int cycle;
    float timeEmitAccumulator, distanceEmitAccumulator;
    Vector3 lastPosition;
    bool hasLastPosition;
    readonly List<int> burstDone = new();
    System.Random? random;

    // ---------------------------------------------------------------- reading

    public int particleCount => count;
    /// <summary>Playing: emitting, or letting the particles of its last cycle live out. False when stopped or paused.</summary>
    public bool isPlaying => playing && !paused;
    public bool isEmitting => playing && !paused && emitting;
    public bool isPaused => paused;
    public bool isStopped => !playing && !paused && count == 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => (float)Math.Max(0, cycleTime);

    /// <summary>The living particles, oldest first; read only, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    /// <summary>Maps particle positions to world space (the object's matrix when simulating locally).</summary>
    public Matrix4x4 particleToWorld => simulationSpace == ParticleSimulationSpace.Local ? transform.localToWorldMatrix : Matrix4x4.Identity;

    /// <summary>How much a particle's size grows on screen: the object's scale when local, 1 in world space.</summary>
    public float sizeToWorld
    {
        get
        {
            if (simulationSpace == ParticleSimulationSpace.World) return 1f;
            var s = transform.lossyScale;
            return (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
        }
    }

    /// <summary>Alive while it plays or has particles.</summary>
    public bool isAlive => playing || count > 0;

    // ---------------------------------------------------------------- control

    /// <summary>Starts (from the beginning when stopped) or resumes a paused system.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static p => p.PlaySelf());
    }

    public void Pause(bool withChildren = true) => ForEach(withChildren, static p => p.paused = p.playing || p.count > 0);

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting) =>
        ForEach(withChildren, p =>
        {
            p.playing = false;
            p.emitting = false;
            p.paused = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) p.count = 0;
        });

    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p.count = 0);

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int n)
    {
        for (var i = 0; i < n; i++) EmitOne(Vector3.Zero, 0f);
    }

    /// <summary>Moves the simulation on by that many seconds at once (from the start when <paramref name="restart"/>).</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        ForEach(withChildren, p =>
        {
            if (restart) { p.count = 0; p.PlaySelf(fromStart: true); }
            var step = 1f / 60f;
            for (var left = seconds; left > 0; left -= step) p.Step(MathF.Min(step, left));
        });
    }

    void PlaySelf(bool fromStart = false)
    {
        if (paused && !fromStart)
        {
            paused = false;
            return;
        }
        paused = false;
        if (playing && !fromStart) return;
        playing = true;
        emitting = true;
        cycleTime = -Math.Max(0, startDelay);
        cycle = 0;
        burstDone.Clear();
        timeEmitAccumulator = 0;
        distanceEmitAccumulator = 0;
        hasLastPosition = false;
    }

    void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren || !IsAttached) { act(this); return; }
        foreach (var p in gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) act(p);
    }

    // ---------------------------------------------------------------- the frame

    protected internal override void OnEnable()
    {
        hasLastPosition = false;
        if (playOnAwake && !playing) PlaySelf();
    }

    protected internal override void LateUpdate() => Step(Time.deltaTime);

    internal void Step(float dt)
    {
        if (paused) return;
        dt *= simulationSpeed;
        if (dt <= 0) return;
        Age(dt);
        if (playing && emitting) EmitOverTime(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    void EmitOverTime(float dt)
    {
        var from = cycleTime;
        cycleTime += dt;
        if (cycleTime < 0) return;
        var activeFrom = Math.Max(0, from);
        var dur = Math.Max(1e-4, duration);
        while (true)
        {
            var end = Math.Min(cycleTime, dur);
            var span = (float)(end - activeFrom);
            if (span > 0 && rateOverTime > 0)
            {
                timeEmitAccumulator += rateOverTime * span;
                var n = (int)timeEmitAccumulator;
                timeEmitAccumulator -= n;
                for (var i = 0; i < n; i++)
                {
                    // Spread over the span so a long frame does not bunch them up.
                    EmitOne(Vector3.Zero, (float)(end - activeFrom) * (1f - (i + 0.5f) / n));
                }
            }
            FireBursts(activeFrom, end);
            if (cycleTime < dur) break;
            if (!looping)
            {
                emitting = false;
                break;
            }
            cycleTime -= dur;
            activeFrom = 0;
            cycle++;
            burstDone.Clear();
        }
        if (rateOverDistance > 0 && emitting) EmitOverDistance();
    }

    void FireBursts(double from, double to)
    {
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (burst is null) continue;
            var cycles = Math.Max(1, burst.cycles);
            for (var c = 0; c < cycles; c++)
            {
                var at = burst.time + c * Math.Max(0, burst.interval);
                var key = b * 10000 + c;
                if (at > to || burstDone.Contains(key)) continue;
                if (at < from - 1e-6 && !(from == 0 && at <= 0)) { burstDone.Add(key); continue; }
                burstDone.Add(key);
                for (var i = 0; i < burst.count; i++) EmitOne(Vector3.Zero, 0f);
            }
        }
    }

    void EmitOverDistance()
    {
        var pos = transform.position;
        if (hasLastPosition)
        {
            var moved = Vector3.Distance(pos, lastPosition);
            distanceEmitAccumulator += moved * rateOverDistance;
            var n = (int)distanceEmitAccumulator;
            distanceEmitAccumulator -= n;
            for (var i = 0; i < n; i++)
            {
                // Along the path travelled, in world space; converted when simulating locally.
                var along = Vector3.Lerp(lastPosition, pos, (i + 1f) / n) - pos;
                EmitOne(along, 0f);
            }
        }
        lastPosition = pos;
        hasLastPosition = true;
    }

    void Age(float dt)
    {
        var gravity = new Vector3(0, -9.81f * gravityModifier, 0);
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0 && IsAttached)
            gravity = transform.InverseTransformDirection(gravity) / Math.Max(1e-6f, sizeToWorld);
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            Shade(ref p);
            if (w != i) particles[w] = p;
            w++;
        }
        count = w;
    }

    void Shade(ref Particle p)
    {
        var u = p.normalizedAge;
        p.size = p.startSize * (1f + (endSizeMultiplier - 1f) * u);
        p.color = p.startColor;
        p.color.a *= 1f + (endAlphaMultiplier - 1f) * u;
    }

    void EmitOne(Vector3 worldOffset, float age)
    {
        if (count >= Math.Max(0, maxParticles)) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Max(16, Math.Min(Math.Max(1, maxParticles), particles.Length * 2)));
        var rng = random ??= new System.Random(Seed());
        ShapePoint(rng, out var pos, out var dir);
        var p = new Particle
        {
            position = pos,
            velocity = dir * startSpeed,
            rotation = startRotation,
            angularVelocity = startRotationSpeed == 0 ? 0 : (float)(rng.NextDouble() * 2 - 1) * startRotationSpeed,
            startSize = startSizeMax > startSize ? startSize + (float)rng.NextDouble() * (startSizeMax - startSize) : startSize,
            startColor = startColor,
            startLifetime = Math.Max(1e-3f, startLifetime),
        };
        p.remainingLifetime = p.startLifetime;
        if (simulationSpace == ParticleSimulationSpace.World && IsAttached)
        {
            var m = transform.localToWorldMatrix;
            p.position = Vector3.Transform(p.position, m) + worldOffset;
            p.velocity = Vector3.TransformNormal(p.velocity, m);
            p.startSize *= (MathF.Abs(transform.lossyScale.X) + MathF.Abs(transform.lossyScale.Y)) * 0.5f;
        }
        else if (worldOffset != Vector3.Zero && IsAttached)
        {
            p.position += transform.InverseTransformVector(worldOffset);
        }
        if (age > 0 && age < p.startLifetime)
        {
            p.remainingLifetime -= age;
            p.position += p.velocity * age;
        }
        Shade(ref p);
        particles[count++] = p;
    }

    void ShapePoint(System.Random rng, out Vector3 pos, out Vector3 dir)
    {
        float R() => (float)rng.NextDouble();
        switch (shape)
        {
            case ParticleShape.Circle:
                {
                    var a = R() * MathF.PI * 2;
                    var r = shapeRadius * MathF.Sqrt(R());
                    var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                    pos = d * r;
                    dir = d;
                    break;
                }
            case ParticleShape.Box:
                pos = new Vector3((R() - 0.5f) * shapeBoxSize.X, (R() - 0.5f) * shapeBoxSize.Y, (R() - 0.5f) * shapeBoxSize.Z);
                dir = Vector3.UnitY;
                break;
            case ParticleShape.Sphere:
                {
                    var z = R() * 2 - 1;
                    var a = R() * MathF.PI * 2;
                    var s = MathF.Sqrt(1 - z * z);
                    var d = new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
                    pos = d * shapeRadius * MathF.Cbrt(R());
                    dir = d;
                    break;
                }
            default:
                {
                    var across = (R() * 2 - 1) * shapeRadius;
                    var angle = (R() * 2 - 1) * Math.Clamp(shapeAngle, 0, 90) * Mathx.Deg2Rad;
                    pos = new Vector3(across, 0, 0);
                    dir = new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0);
                    break;
                }
        }
    }

    int Seed()
    {
        if (randomSeed != 0) return randomSeed;
        var rt = IsAttached ? gameObject.runtime : null;
        var h = 2166136261u ^ (uint)(rt?.Options.Seed ?? 0);
        foreach (var ch in IsAttached ? transform.GetPath() : "")
            h = (h ^ ch) * 16777619u;
        return (int)h;
    }
}
