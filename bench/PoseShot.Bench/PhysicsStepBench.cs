/*
 * Times a physics step in which an animated kinematic rig stirs loose props. Setup builds the
 * floor, the rig and the ring of props in a World of its own; each Sample advances that world by
 * one fixed step, during which SwingRig poses the bones from its own running clock. The props are
 * sent back to their start at intervals, while the rig's clock keeps running, so each round of
 * props meets the limbs at another point of their swing.
 */
using PoseShot.Platform.Physics;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Bench;

/// <summary>
/// One 60 Hz frame of a world holding only physics: a humanoid of 15 kinematic capsules swung by a small
/// animation, a static floor and 14 dynamic props in a ring the limbs strike, put back every 300 steps. The frame
/// runs exactly one fixed step; the rest of the frame is empty, so the figure is the physics step's.
/// </summary>
public sealed class PhysicsStepBench() : FrameBenchmark("physics.humanoid_step",
    "one fixed step of 15 kinematic capsules swung through 14 dynamic props, alone in a world")
{
    const int PlayerLayer = 8;
    const int ResetEvery = 300;

    World? _world;
    readonly List<(SceneNode Node, PhysicsBody Body, Vec3 Home)> _props = new();
    int _steps;

    /// <summary>
    /// Read by the base class just before and after each sample, so the world must already exist by
    /// then.
    /// </summary>
    protected override long EngineBytes => _world!.Physics.EngineAllocatedBytes;

    public override void Setup()
    {
        _world = new World(new WorldOptions());
        var w = _world;
        var floor = w.CreateNode("Floor");
        floor.Position = new Vec3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vec3(20, 1, 20);

        var rig = w.CreateNode("Humanoid");
        rig.AddComponent<SwingRig>().Build(w, rig);
        // Neighbouring capsules meet at the joints, so the bones' layer is kept from colliding
        // with itself; the props sit on layers 1 to 3 and are not affected by this call.
        w.Physics.SetLayerCollision(PlayerLayer, PlayerLayer, false);

        for (int i = 0; i < 14; i++)
        {
            var prop = w.CreateNode($"Prop{i}");
            float a = i * MathF.Tau / 14;
            // Spreads the props evenly round a circle of radius 0.45 at three heights, 0.15, 0.75
            // and 1.35. Prop 4, for example, sits at about 103 degrees, height 0.75, on layer 2.
            var home = new Vec3(0.45f * MathF.Cos(a), 0.15f + 0.6f * (i % 3), 0.45f * MathF.Sin(a));
            prop.Position = home;
            prop.Layer = 1 + i % 3;
            var body = prop.AddComponent<PhysicsBody>();
            // Gives six boxes, four spheres and four capsules.
            if (i < 6) prop.AddComponent<BoxCollider>().size = new Vec3(0.25f);
            else if (i < 10) prop.AddComponent<SphereCollider>().radius = 0.12f;
            else
            {
                var c = prop.AddComponent<CapsuleCollider>();
                c.radius = 0.08f;
                c.height = 0.36f;
            }
            _props.Add((prop, body, home));
        }
    }

    protected override void Sample()
    {
        // True on the very first sample and then every 300th, which is every 5 seconds of
        // simulated time. The reset falls inside the timed sample.
        if (_steps++ % ResetEvery == 0)
        {
            foreach (var (node, body, home) in _props)
            {
                node.SetPositionAndRotation(home, Quat.Identity);
                // Both velocities are cleared so that a prop starts the new round at rest, not
                // with the speed of the last one.
                body.velocity = Vec3.Zero;
                body.angularVelocity = Vec3.Zero;
            }
        }
        _world!.Step(PhysicsWorld.FixedStep, default);
    }

    public override void Dispose()
    {
        _world?.Dispose();
        base.Dispose();
    }

    /// <summary>Builds the 15 bones and swings them each frame, as an animation would.</summary>
    sealed class SwingRig : Component, IAnimatedComponent
    {
        readonly List<(SceneNode Bone, float Amplitude, float Phase)> _bones = new();
        SceneNode? _pelvis;
        float _t;

        /// <summary>
        /// Must run before the first Animate, which uses the pelvis. Positions are relative to the
        /// parent bone, so parents are made first.
        /// </summary>
        public void Build(World w, SceneNode root)
        {
            // Amplitude 0 keeps the pelvis out of the common swing; Animate moves it separately.
            _pelvis = Bone(w, root, "Pelvis", new Vec3(0, 1, 0), 0.12f, 0.34f, 0, 0, 0);
            var chest = Bone(w, _pelvis, "Chest", new Vec3(0, 0.1f, 0), 0.15f, 0.5f, 0.25f, 0.1f, 0);
            Bone(w, chest, "Head", new Vec3(0, 0.5f, 0), 0.1f, 0.25f, 0.15f, 0.2f, 1);
            // The phases differ by half a turn between the sides and between arm and leg, so an
            // arm swings together with the opposite leg.
            foreach (float s in new[] { -1f, 1f })
            {
                var upper = Bone(w, chest, "UpperArm", new Vec3(s * 0.25f, 0.4f, 0), 0.05f, 0.3f, -0.15f, 0.9f, s > 0 ? 0 : MathF.PI);
                var fore = Bone(w, upper, "ForeArm", new Vec3(0, -0.3f, 0), 0.045f, 0.26f, -0.13f, 0.5f, 0.5f);
                Bone(w, fore, "Hand", new Vec3(0, -0.26f, 0), 0.04f, 0.13f, -0.06f, 0.3f, 1);
                var thigh = Bone(w, _pelvis, "Thigh", new Vec3(s * 0.1f, -0.05f, 0), 0.07f, 0.44f, -0.22f, 0.7f, s > 0 ? MathF.PI : 0);
                var shin = Bone(w, thigh, "Shin", new Vec3(0, -0.44f, 0), 0.06f, 0.42f, -0.21f, 0.6f, 0.7f);
                Bone(w, shin, "Foot", new Vec3(0, -0.42f, 0), 0.04f, 0.2f, -0.04f, 0.3f, 1.2f);
            }
        }

        SceneNode Bone(World w, SceneNode parent, string name, Vec3 at, float radius, float height, float centre,
            float amplitude, float phase)
        {
            var bone = w.CreateNode(name, parent);
            bone.LocalPosition = at;
            bone.Layer = PlayerLayer;
            bone.AddComponent<PhysicsBody>().IsKinematic = true;
            var c = bone.AddComponent<CapsuleCollider>();
            c.radius = radius;
            c.height = height;
            // Shifts the capsule along the bone, away from its joint: an upper arm of height 0.3
            // with centre -0.15 hangs from the shoulder down to the elbow at -0.3.
            c.center = new Vec3(0, centre, 0);
            _bones.Add((bone, amplitude, phase));
            return bone;
        }

        public void Animate(float dt)
        {
            _t += dt;
            // Each angle is computed afresh from the clock, so errors do not build up. One swing
            // takes 2π / 2.5, about 2.5 seconds; an upper arm reaches 0.9 radians, about 52
            // degrees, either way.
            foreach (var (bone, amplitude, phase) in _bones)
                if (amplitude != 0) bone.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, amplitude * MathF.Sin(2.5f * _t + phase));
            // Bobs between 0.97 and 1.03, twice per limb swing, while the slow turn below carries
            // the limbs round the ring in about 10.5 seconds.
            _pelvis!.LocalPosition = new Vec3(0, 1f + 0.03f * MathF.Sin(5 * _t), 0);
            _pelvis.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.6f * _t);
        }
    }
}
