using PoseShot.Platform.Scenes;

namespace PoseShot.Game.Posing;

/// <summary>
/// The local placement of every node of a rig, taken once and put back on demand: IK targets, bend hints, bones and
/// the rig root alike, so a restored rig solves exactly as it did when the snapshot was taken.
/// </summary>
public sealed class PoseSnapshot
{
    readonly List<SceneNode> _nodes = new();
    readonly List<Vec3> _positions = new();
    readonly List<Quat> _rotations = new();

    public bool IsTaken => _nodes.Count > 0;

    public void Take(SceneNode root)
    {
        Clear();
        Add(root);
    }

    void Add(SceneNode n)
    {
        _nodes.Add(n);
        _positions.Add(n.LocalPosition);
        _rotations.Add(n.LocalRotation);
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Add(children[i]);
    }

    /// <summary>Puts every node that still exists back where it was.</summary>
    public void Restore()
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (!n.IsAlive) continue;
            n.LocalPosition = _positions[i];
            n.LocalRotation = _rotations[i];
        }
    }

    public void Clear()
    {
        _nodes.Clear();
        _positions.Clear();
        _rotations.Clear();
    }
}
