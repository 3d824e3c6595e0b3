using PoseShot.Platform.Physics;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>The physics bodies of one character, collected from its root down, for switches that act on all of them.</summary>
public sealed class CharacterRigidBodyListGenerator : Component
{
    [Serialized] List<PhysicsBody> _rigidbodies = new();

    public List<PhysicsBody> rigidBodies => _rigidbodies;

    /// <summary>Collects every body on this node and below it, inactive limbs included, in hierarchy order.</summary>
    public void GenerateList()
    {
        _rigidbodies.Clear();
        _rigidbodies.AddRange(Node.GetComponentsInChildren<PhysicsBody>(includeInactive: true));
    }
}
