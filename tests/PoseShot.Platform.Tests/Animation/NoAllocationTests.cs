/*
 * Proves that a frame of timeline, animator, tween, particle and two-bone IK work allocates no
 * managed memory once warmed up. It sets up one or more of each in a headless world, then calls
 * their per-frame methods directly instead of running the host's frames, so the measurement covers
 * just these systems. The thread's allocation counter is read before and after 600 frames that
 * follow 300 unmeasured ones. The closing checks show that particles and tweens were still alive
 * during the measurement.
 */
using PoseShot.Platform.Animation;
using PoseShot.Platform.Particles;
using PoseShot.Platform.Rigging;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Tweening;
using PoseShot.Platform.UI;

namespace PoseShot.Platform.Tests.Animation;

[Collection("Serial")] // tween sequences register with the running world
public class NoAllocationTests
{
    [Fact]
    public void Timelines_animations_ik_tweens_and_particles_allocate_nothing_per_frame()
    {
        var options = new WorldOptions();
        options.Assemblies.Add(typeof(NoAllocationTests).Assembly);
        options.AssetRoots.Add(Path.Combine(AppContext.BaseDirectory, "Fixtures"));
        using var host = new HeadlessHost(options);
        var w = host.World;
        w.Scenes.LoadNow("TimelineRig");
        var rig = w.Scenes.ActiveScene!.Roots.Single(n => n.Name == "Manual");
        var timeline = rig.GetComponent<TimelinePlayer>()!;

        var prop = w.CreateNode("Prop");
        prop.AddComponent<SignalCounter>();
        var animator = prop.AddComponent<Animator>();
        animator.clip = "Sway";

        var shoulder = w.CreateNode("Shoulder");
        var elbow = w.CreateNode("Elbow", shoulder);
        elbow.LocalPosition = new Vec3(0, -1, 0);
        var hand = w.CreateNode("Hand", elbow);
        hand.LocalPosition = new Vec3(0, -1, 0);
        var target = w.CreateNode("Target");
        // The bones are 1 unit each, so the chain reaches 2. The target's distance from the origin
        // stays between 1.2 and about 1.53, which keeps the arm bent and the hint in use.
        var ik = w.CreateNode("Rig").AddComponent<TwoBoneIKConstraint>();
        (ik.root, ik.mid, ik.tip, ik.target, ik.hint) = (shoulder, elbow, hand, target, w.CreateNode("Hint"));
        ik.hint.Position = new Vec3(0, -1, 1);

        var emitter = w.CreateNode("Confetti").AddComponent<ParticleEmitter>();
        emitter.palette.Add(ColorRGBA.White);
        emitter.rate = 120f;
        emitter.burst = 100;
        emitter.Play();

        var text = w.CreateNode("Prompt").AddComponent<UIText>();
        // Endless loops keep both sequences registered through all 900 frames, so restarting a
        // loop is measured as well.
        TweenSequence.Create()
            .Append(Tweens.Fade(text, 1f, 0.5f).SetEase(Ease.OutCubic))
            .Append(Tweens.Fade(text, 0f, 0.5f).SetEase(Ease.OutCubic))
            .SetDelay(0.1f).SetLoops(-1);
        TweenSequence.Create().Append(Tweens.ScaleTo(text.rectTransform, 2f, 0.7f)).SetLoops(-1);

        var anim = (IAnimatedComponent)animator;
        var tl = (IAnimatedComponent)timeline;
        var particles = (IAnimatedComponent)emitter;
        const float dt = 1f / 60f;
        void Frame(int i)
        {
            target.Position = new Vec3(0.8f * MathF.Sin(i * 0.05f), -1.2f, 0.5f * MathF.Cos(i * 0.03f));
            // Restarts the timeline every 2.5 s, at frames 300, 450, 600 and 750 of the measured
            // part, so Play itself must not allocate either.
            if (i % 150 == 0) timeline.Play();
            w.Tweens.Advance(dt);
            tl.Animate(dt);
            anim.Animate(dt);
            particles.Animate(dt);
            ik.Solve();
        }

        // The first 5 s let one-time costs such as JIT compilation, first binding and buffer
        // growth happen before the counter is read.
        for (int i = 0; i < 300; i++) Frame(i);
        // The counter covers the current thread only, so other tests' threads do not disturb it;
        // work moved to another thread would escape it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 300; i < 900; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // More particles than the burst of 100 shows that the continuous rate is emitting too.
        Assert.True(emitter.ParticleCount > 100);
        Assert.Equal(2, w.Tweens.Count);
    }
}
