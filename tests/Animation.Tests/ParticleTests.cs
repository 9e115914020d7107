/*
 * Checks how a ParticleSystem emits, ages, moves and stops its particles. The System helper builds
 * a silent system, each test turns on just the emission it needs or calls Emit, and rig.Step then
 * advances the simulation by sixtieths of a second. Frame counts are chosen just before or just
 * after the moment something should happen, so changing a duration or lifetime means recomputing
 * them.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.AnimationTests;

public class ParticleTests
{
    /// <summary>
    /// The object is inactive until setup has run, so play-on-awake starts with the final settings.
    /// The rate is set to 0 before setup, which lets a test override it and otherwise leaves only
    /// bursts and Emit as sources.
    /// </summary>
    static ParticleSystem System(Action<ParticleSystem> setup)
    {
        var go = new GameObject("Sparkles");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(7, 1, 7)]
    [InlineData(5, 3, 15)]
    public void A_burst_emits_its_count_each_cycle_of_it(int count, int cycles, int expected)
    {
        using var rig = new Rig();
        // The burst first fires at 0.1 s and repeats every 0.05 s. Frame 5 is 0.083 s, too early;
        // frame 25 is 0.417 s, after the third cycle at 0.2 s, so 5 * 3 = 15 particles exist.
        var ps = System(p => p.bursts.Add(new ParticleBurst(0.1f, count, cycles, 0.05f)));
        rig.Step(5);
        Assert.Equal(0, ps.particleCount);
        rig.Step(20);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        using var rig = new Rig();
        var ps = System(p => { p.startLifetime = 0.5f; p.looping = false; p.duration = 2; });
        ps.Emit(10);
        // 29 of the 30 frames of life leave 1/60 s, about 0.017, which fits the range below. The
        // next step must remove them all.
        rig.Step(29);
        Assert.Equal(10, ps.particleCount);
        Assert.All(ps.Particles.ToArray(), q => Assert.InRange(q.remainingLifetime, 0f, 0.02f));
        rig.Step(1);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_non_looping_system_stops_emitting_after_its_duration_and_stops_playing_when_empty()
    {
        using var rig = new Rig();
        // At 20 a second, 30 frames give about 10 particles. Emission ends at 1 s, but the last
        // particle lives up to 0.5 s more, so the system is still playing at frame 61 and finished
        // at frame 91, about 1.52 s.
        var ps = System(p => { p.duration = 1; p.looping = false; p.startLifetime = 0.5f; p.rateOverTime = 20; });
        Assert.True(ps.isPlaying);
        rig.Step(30);
        Assert.True(ps.isEmitting);
        Assert.InRange(ps.particleCount, 9, 11);
        rig.Step(31);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        rig.Step(30);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_again_every_cycle()
    {
        using var rig = new Rig();
        // The long lifetime keeps every particle alive, so the count is the sum of the bursts: 3 *
        // 4 = 12.
        var ps = System(p => { p.duration = 0.5f; p.startLifetime = 10; p.bursts.Add(new ParticleBurst(0, 4)); });
        rig.Step(61); // cycles start at 0, 0.5, 1.0
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Pause_freezes_stop_lets_them_live_out_and_clear_empties()
    {
        using var rig = new Rig();
        var ps = System(p => { p.startLifetime = 1; p.startSpeed = 3; p.rateOverTime = 30; });
        rig.Step(10);
        ps.Pause();
        var before = ps.Particles.ToArray();
        rig.Step(10);
        Assert.Equal(before, ps.Particles.ToArray());
        Assert.False(ps.isPlaying);
        ps.Play();
        Assert.True(ps.isPlaying);
        ps.Stop();
        // Stop ends emission and leaves the living particles. They have aged at most 10 frames, as
        // the pause did not count, so 10 more stay well inside the 1 s lifetime and the number
        // cannot change.
        var n = ps.particleCount;
        rig.Step(10);
        Assert.Equal(n, ps.particleCount);
        Assert.False(ps.isEmitting);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Emit_works_on_a_stopped_system_and_respects_the_cap()
    {
        using var rig = new Rig();
        var ps = System(p => { p.playOnAwake = false; p.maxParticles = 25; });
        Assert.False(ps.isPlaying);
        // Only 25 of the 40 requested fit under maxParticles; the surplus is dropped, not kept for
        // a later step.
        ps.Emit(40);
        Assert.Equal(25, ps.particleCount);
        rig.Step();
        Assert.Equal(25, ps.particleCount);
    }

    [Fact]
    public void Start_values_and_gravity_shape_the_particles()
    {
        using var rig = new Rig();
        var ps = System(p =>
        {
            p.playOnAwake = false;
            p.shape = ParticleShape.Box;
            p.shapeBoxSize = Vector3.Zero;
            p.startSpeed = 2;
            p.startSize = 0.5f;
            p.startColor = new Color(1, 0, 0, 1);
            p.endAlphaMultiplier = 0;
            p.startLifetime = 1;
            p.gravityModifier = 1;
        });
        ps.Emit(1);
        // Half the 1 s lifetime has passed. Alpha is halfway to 0, and the upward speed of 2 has
        // lost 9.81 * 0.5, giving about -2.9. Without gravity the particle would be at 2 * 0.5 =
        // 1, hence the height check.
        rig.Step(30);
        var q = ps.Particles[0];
        Assert.Equal(0.5f, q.size);
        Assert.Equal(new Color(1, 0, 0, 0.5f).a, q.color.a, 2);
        Assert.Equal(2 - 9.81f * 0.5f, q.velocity.Y, 2);
        Assert.True(q.position.Y < 1f);
    }

    [Fact]
    public void Local_particles_follow_their_object_and_world_particles_stay()
    {
        using var rig = new Rig();
        // Zero speed and zero radius put the particle exactly at the object's origin, so any later
        // offset comes from the object's move alone.
        var local = System(p => { p.playOnAwake = false; p.startSpeed = 0; p.shape = ParticleShape.Circle; p.shapeRadius = 0; });
        var world = System(p => { p.playOnAwake = false; p.startSpeed = 0; p.shape = ParticleShape.Circle; p.shapeRadius = 0; p.simulationSpace = ParticleSimulationSpace.World; });
        local.Emit(1);
        world.Emit(1);
        local.transform.position = new Vector3(5, 0, 0);
        world.transform.position = new Vector3(5, 0, 0);
        rig.Step();
        // Positions are stored in the simulation space, so particleToWorld has to be applied
        // before comparing. The local particle is carried to 5; the world one stays at 0.
        Assert.Equal(5f, Vector3.Transform(local.Particles[0].position, local.particleToWorld).X, 4);
        Assert.Equal(0f, Vector3.Transform(world.Particles[0].position, world.particleToWorld).X, 4);
    }

    [Fact]
    public void Moving_emits_by_distance()
    {
        using var rig = new Rig();
        var ps = System(p => { p.rateOverDistance = 4; p.startLifetime = 10; p.simulationSpace = ParticleSimulationSpace.World; });
        // One step at rest comes before the moves, so the distance is measured from the origin.
        // Each later step covers 0.25 units, which at 4 per unit is one particle.
        rig.Step();
        for (var i = 1; i <= 10; i++)
        {
            ps.transform.position = new Vector3(i * 0.25f, 0, 0);
            rig.Step();
        }
        Assert.Equal(10, ps.particleCount); // 2.5 units at 4 per unit
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_below()
    {
        using var rig = new Rig();
        var parent = System(p => p.playOnAwake = false);
        var child = new GameObject("Crumbs");
        child.transform.SetParent(parent.transform, false);
        var cps = child.AddComponent<ParticleSystem>();
        // The child is stopped first, so that finding it playing afterwards can only be due to the
        // parent's Play.
        cps.Stop();
        parent.Play();
        Assert.True(cps.isPlaying);
        parent.Stop(withChildren: false);
        Assert.True(cps.isPlaying);
        parent.Stop();
        Assert.False(cps.isPlaying);
    }
}
