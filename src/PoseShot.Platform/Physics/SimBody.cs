using Jitter2.Dynamics;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Physics;

/// <summary>
/// One engine body: either the body of a <see cref="PhysicsBody"/> or the holder of one static collider. The
/// engine body sits at the node's pose moved to the centre of mass of its shapes, so it turns about that point.
/// </summary>
internal sealed class SimBody
{
    public SimBody(RigidBody rigid, SceneNode node, PhysicsBody? component, int seq)
    {
        Rigid = rigid;
        Node = node;
        Component = component;
        Seq = seq;
        Root = this;
        rigid.Tag = this;
    }

    public RigidBody Rigid { get; }
    public SceneNode Node { get; }
    /// <summary>None for a static collider's holder.</summary>
    public PhysicsBody? Component { get; }
    public int Seq { get; }

    /// <summary>The live shapes, in collider creation order.</summary>
    public readonly List<ColliderShape> Shapes = new();
    /// <summary>The colliders that should be live this step (filled by the structure pass for a body that changes).</summary>
    public readonly List<Collider> Wanted = new();
    /// <summary>The joints this body is one side of.</summary>
    public readonly List<PhysicsJoint> Joints = new();
    public bool Dirty;
    /// <summary>No live shape: out of the simulation, static, joints off.</summary>
    public bool Parked = true;
    public bool Removed;
    /// <summary>Centre of mass in the node's frame (world units, node rotation).</summary>
    public Vec3 Com;
    /// <summary>The body component's mass when the shapes were last built.</summary>
    public float BuiltMass;
    /// <summary>The node pose as last read or written by the physics; a difference means someone moved the node.</summary>
    public Vec3 SyncedPosition;
    public Quat SyncedRotation = Quat.Identity;
    /// <summary>The node's pose version when the drive last looked at it; equal means the node has not moved since.</summary>
    public int SeenPoseVersion = -1;
    public int Depth;
    /// <summary>The smallest thickness of its shapes: a step that travels further could pass through a thin wall.</summary>
    public float Thickness = float.MaxValue;
    /// <summary>Steps a kinematic body's node has stood still; after a few the body rests until the node moves.</summary>
    public int StillSteps;
    public bool KinematicResting => StillSteps >= PhysicsWorld.SleepAfterStillSteps;
    /// <summary>Awake after the previous step (a body that just fell asleep still writes its final pose once).</summary>
    public bool WasActive;

    public bool IsStaticHolder => Component is null;

    /// <summary>The outermost body of the hierarchy this body belongs to (itself when no body is above it; a static
    /// holder is its own): the bones of one character share it.</summary>
    public SimBody Root;
    /// <summary>The overlap search this body takes part in as a searcher (see <see cref="PhysicsWorld"/>), and its
    /// place among this step's searchers.</summary>
    public long SearchStep = -1;
    public int SearchOrder;
    /// <summary>On a root: the step its hierarchy was last gathered for the search, and its group then.</summary>
    public long GroupStep = -1;
    public int Group;
}
