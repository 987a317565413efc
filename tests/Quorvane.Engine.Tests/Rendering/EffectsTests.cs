/*
 * Steps particle systems and animators through frames of 0.1 s and checks their state after known
 * amounts of game time. Nothing advances between calls to host.Step, so each expected count, age
 * or state follows from the number of steps. The animator test first uses parameters alone, then
 * assigns a controller that consumes them.
 */
using System.Numerics;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Rendering;

public class EffectsTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void Particles_burst_age_and_die_and_a_finished_system_stops()
    {
        var go = new GameObject("fireworks");
        go.Transform.position = new Vector3(0, 10, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 1f;
        // With no steady emission, the bursts alone make particles: 20 at once and 5 more at 0.3
        // s.
        ps.emissionRate = 0;
        ps.startLifetime = 0.5f;
        ps.startSpeed = 2;
        ps.startColor = Color.red;
        ps.endColor = Color.clear;
        ps.gravityModifier = 1;
        ps.bursts.Add(new ParticleBurst(0f, 20));
        ps.bursts.Add(new ParticleBurst(0.3f, 5));

        ps.Play();
        host.Step(1, 0.1f);
        Assert.Equal(20, ps.particleCount);
        host.Step(3, 0.1f);
        Assert.Equal(25, ps.particleCount);

        var buffer = new Particle[64];
        int n = ps.GetParticles(buffer);
        var first = buffer[0];
        Assert.Equal(25, n);
        Assert.Equal(0.2f, first.remainingLifetime, 3); // born in the first frame, aged by three
        // Speed 2 over 0.3 s gives 0.6 units before gravity is added, so the range is loose enough
        // for different directions.
        Assert.InRange(Vector3.Distance(first.position, new Vector3(0, 10, 0)), 0.3f, 1.2f);
        Assert.Equal(0.4f, ps.ColorOf(first).a, 3); // faded 60 % towards clear

        // At 0.7 s the first 20 have outlived their 0.5 s while the later 5 have not. Six more
        // steps pass both the 1 s duration and the last particle's death, and only then does the
        // system count as stopped.
        host.Step(3, 0.1f);
        Assert.Equal(5, ps.particleCount);
        Assert.True(ps.isPlaying);
        host.Step(6, 0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Stop_keeps_live_particles_and_play_on_awake_starts_with_the_object()
    {
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        // 100 per second over one 0.1 s step gives 10 particles. Play is not called, so the system
        // must have started by itself.
        ps.emissionRate = 100;
        host.Step(1, 0.1f);
        Assert.True(ps.isPlaying);
        Assert.Equal(10, ps.particleCount);
        ps.Stop();
        host.Step(1, 0.1f);
        Assert.Equal(10, ps.particleCount);
        Assert.False(ps.isEmitting);
        // Clearing drops the live particles too, so the system is stopped at once, without another
        // step.
        ps.Stop(clear: true);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Animator_keeps_parameters_and_a_controller_turns_triggers_into_states()
    {
        var animator = new GameObject("soldier").AddComponent<Animator>();
        animator.SetBool("staticAnimation", true);
        animator.SetTrigger("attack");
        Assert.True(animator.GetBool("staticAnimation"));
        Assert.False(animator.GetBool("missing"));
        Assert.True(animator.GetTrigger("attack")); // nothing uses it without a controller
        animator.ResetTrigger("attack");
        Assert.False(animator.GetTrigger("attack"));

        var controller = new AnimatorController("military");
        var idle = controller.AddState("idle");
        var attack = controller.AddState("attack", length: 0.5f, loop: false);
        // The null source ties the transition to no named state; here it fires while the animator
        // is in idle, the first state added.
        controller.AddTransition(null, attack, AnimatorCondition.Trigger("attack"));
        controller.AddExitTransition(attack, idle);
        animator.controller = controller;
        var entered = new List<string>();
        animator.stateChanged += (_, to) => entered.Add(to.name);

        animator.SetTrigger("attack");
        host.Step(1, 0.1f);
        Assert.Equal("attack", animator.currentStateName);
        // Taking the transition uses up the trigger, otherwise it would fire again.
        Assert.False(animator.GetTrigger("attack"));
        // Four steps after entry attack has run for 0.4 s of its 0.5 s. Two more take it past the
        // end, and the exit transition leads to idle without a condition.
        host.Step(4, 0.1f);
        Assert.Equal("attack", animator.currentStateName);
        host.Step(2, 0.1f);
        Assert.Equal(["attack", "idle"], entered);
    }
}
