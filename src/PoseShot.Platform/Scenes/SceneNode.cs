using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Scenes;

/// <summary>
/// A node of the scene graph: placement relative to its parent, an active flag, a physics layer, a tag and
/// components. World placement is derived from the parents and cached: a change of a local value or of the parent
/// marks the node and its subtree for recomputation at their next read, so a read is never stale and a still
/// hierarchy costs nothing to read.
/// A destroyed node reports <see cref="IsAlive"/> false; test liveness with <see cref="NodeExtensions.Alive"/>.
/// </summary>
public sealed class SceneNode
{
    readonly List<SceneNode> _children = new();
    readonly List<Component> _components = new();
    Vec3 _localPosition;
    Quat _localRotation = Quat.Identity;
    Vec3 _localScale = Vec3.One;
    bool _activeSelf = true;
    // Activity in the hierarchy as last derived; while stale, so is the whole subtree below.
    bool _activeInHierarchy;
    bool _activeStale = true;
    int _layer;
    // The world placement as last derived; while stale, so is the whole subtree below.
    Vec3 _worldPosition;
    Quat _worldRotation = Quat.Identity;
    Vec3 _worldScale = Vec3.One;
    bool _worldStale = true;
    int _poseVersion;
    // Move on with each change of this node's own local placement, and of its scale in the world (its own local
    // scale, an ancestor's, or its parent), so what is built from them can tell it is stale without reading poses.
    int _localVersion, _scaleVersion;

    internal SceneNode(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public SceneNode? Parent { get; private set; }
    public IReadOnlyList<SceneNode> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public Scene? Scene { get; internal set; }
    public bool IsAlive { get; private set; } = true;
    internal bool DestroyPending { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            _layer = value;
        }
    }

    // ---- placement -------------------------------------------------------------------------------------

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (VecMath.SameBits(value, _localPosition)) return;
            _localPosition = value;
            _localVersion++;
            PoseChanged();
        }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quat.Normalize(value);
            if (VecMath.SameBits(q, _localRotation)) return;
            _localRotation = q;
            _localVersion++;
            PoseChanged();
        }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            if (VecMath.SameBits(value, _localScale)) return;
            _localScale = value;
            _localVersion++;
            ScaleChanged();
            PoseChanged();
        }
    }

    /// <summary>
    /// Changes whenever this node's world placement may have changed since it was last read (a local value of it or
    /// of a parent, or a parent). Reading it brings the placement up to date, so a later change always moves it on.
    /// </summary>
    internal int PoseVersion
    {
        get
        {
            if (_worldStale) UpdateWorld();
            return _poseVersion;
        }
    }

    internal int LocalVersion => _localVersion;

    internal int ScaleVersion => _scaleVersion;

    void ScaleChanged()
    {
        _scaleVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].ScaleChanged();
    }

    void PoseChanged()
    {
        if (_worldStale) return;
        _worldStale = true;
        _poseVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].PoseChanged();
    }

    public Vec3 LocalEulerAngles
    {
        get => Euler.FromQuat(_localRotation);
        set => LocalRotation = Euler.ToQuat(value);
    }

    /// <summary>Product of the local scales up the hierarchy (exact for unrotated or uniformly scaled parents).</summary>
    public Vec3 LossyScale
    {
        get
        {
            Vec3 s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent) s = p._localScale * s;
            return s;
        }
    }

    public Vec3 Position
    {
        get
        {
            GetWorld(out var p, out _, out _);
            return p;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quat Rotation
    {
        get
        {
            GetWorld(out _, out var r, out _);
            return r;
        }
        set => LocalRotation = Parent is null ? value : Quat.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Sets the world position and rotation with one walk up the hierarchy, and gives back what
    /// <see cref="Position"/> and <see cref="Rotation"/> will now read (the local values round the last bit).
    /// </summary>
    public void SetWorldPose(Vec3 position, Quat rotation, out Vec3 readPosition, out Quat readRotation)
    {
        if (Parent is null)
        {
            LocalPosition = position;
            LocalRotation = rotation;
            readPosition = _localPosition;
            readRotation = _localRotation;
            return;
        }
        Parent.GetWorld(out var pp, out var pr, out var ps);
        var inverse = Quat.Inverse(pr);
        LocalRotation = inverse * rotation;
        Vec3 v = Vec3.Transform(position - pp, inverse);
        LocalPosition = new Vec3(Div(v.X, ps.X), Div(v.Y, ps.Y), Div(v.Z, ps.Z));
        readPosition = pp + Vec3.Transform(ps * _localPosition, pr);
        readRotation = Quat.Normalize(pr * _localRotation);
    }

    /// <summary>World position, rotation and scale, derived up the hierarchy only where something changed.</summary>
    public void GetWorld(out Vec3 position, out Quat rotation, out Vec3 scale)
    {
        if (_worldStale) UpdateWorld();
        position = _worldPosition;
        rotation = _worldRotation;
        scale = _worldScale;
    }

    void UpdateWorld()
    {
        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            Parent.GetWorld(out var pp, out var pr, out var ps);
            _worldPosition = pp + Vec3.Transform(ps * _localPosition, pr);
            _worldRotation = Quat.Normalize(pr * _localRotation);
            _worldScale = ps * _localScale;
        }
        _worldStale = false;
    }

    public Vec3 EulerAngles
    {
        get => Euler.FromQuat(Rotation);
        set => Rotation = Euler.ToQuat(value);
    }

    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);

    public Vec3 TransformPoint(Vec3 local)
    {
        GetWorld(out var p, out var r, out var s);
        return p + Vec3.Transform(s * local, r);
    }

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        GetWorld(out var p, out var r, out var s);
        Vec3 v = Vec3.Transform(world - p, Quat.Inverse(r));
        return new Vec3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>World matrix in the System.Numerics row-vector convention (scale, then rotate, then move).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            GetWorld(out var p, out var r, out var s);
            return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
        }
    }

    /// <summary>Turns the node so its forward axis points at <paramref name="target"/>, its up axis toward <paramref name="up"/>.</summary>
    public void LookAt(Vec3 target, Vec3 up) => Rotation = VecMath.LookRotation(target - Position, up);

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // ---- hierarchy -------------------------------------------------------------------------------------

    /// <summary>Moves the node under <paramref name="parent"/> (none: a root of its scene).</summary>
    public void SetParent(SceneNode? parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new InvalidOperationException("a node cannot be its own parent");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a node cannot be parented under its own descendant");
        Vec3 pos = Position;
        Quat rot = Rotation;
        Vec3 scale = LossyScale;
        bool wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        World.HierarchyChanged();
        _localVersion++;
        ScaleChanged();
        PoseChanged();
        ActivityChanged();
        if (parent is not null && Scene != parent.Scene) SetSceneRecursive(parent.Scene);
        if (worldPositionStays)
        {
            Rotation = rot;
            Position = pos;
            Vec3 ps = parent?.LossyScale ?? Vec3.One;
            LocalScale = new Vec3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        if (!wasActive && ActiveInHierarchy) World.OnNodeActivated(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>A direct child by name, or a descendant by a "/"-separated path of names.</summary>
    public SceneNode? Find(string path)
    {
        SceneNode? node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            SceneNode? next = null;
            foreach (var c in node!._children)
                if (c.IsAlive && c.Name == part) { next = c; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant (depth first, this node excluded) with the given name.</summary>
    public SceneNode? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>Path of names from the root down to this node.</summary>
    public string PathFrom(SceneNode? ancestor)
    {
        var parts = new List<string>();
        for (var n = this; n is not null && n != ancestor; n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    // ---- activity --------------------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active; read for every component and collider each frame, so cached.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (_activeStale)
            {
                _activeInHierarchy = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
                _activeStale = false;
            }
            return _activeInHierarchy;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        ActivityChanged();
        if (!was && ActiveInHierarchy) World.OnNodeActivated(this);
    }

    void ActivityChanged()
    {
        World.LivenessChanged();
        if (_activeStale) return;
        _activeStale = true;
        for (int i = 0; i < _children.Count; i++) _children[i].ActivityChanged();
    }

    // ---- components ------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type) => AddComponent(type, awake: true);

    internal Component AddComponent(Type type, bool awake)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        _components.Add(c);
        World.LivenessChanged();
        World.RegisterComponent(c, awake);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Depth first, this node first; inactive nodes only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var f = c.GetComponentInChildren<T>(includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in _children) ch.CollectInChildren(list, includeInactive);
    }

    internal void MarkDead()
    {
        IsAlive = false;
        Parent?._children.Remove(this);
        Parent = null;
        PoseChanged();
        ActivityChanged();
        Scene?.RemoveRoot(this);
    }

    internal void CollectSubtree(List<SceneNode> into)
    {
        into.Add(this);
        foreach (var c in _children) c.CollectSubtree(into);
    }

    public override string ToString() => IsAlive ? Name : $"{Name} (destroyed)";
}

public static class NodeExtensions
{
    /// <summary>True when the node exists and has not been destroyed: a destroyed node counts as none.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneNode? node) => node is not null && node.IsAlive;

    /// <summary>True when the component exists, is not destroyed and its node is alive.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? c) => c is not null && !c.IsDestroyed && c.Node.IsAlive;
}
