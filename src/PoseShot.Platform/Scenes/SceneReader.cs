/*
 * Turns scene and prefab JSON into nodes and components in two passes, so that a field can refer
 * to a node or component that stands later in its file. ReadNode and the methods it calls make the
 * nodes, place them and add components unawoken, queuing the fields; ApplyPending then converts
 * and sets those, CheckComponents judges the result and AwakeAll starts the components. Build
 * keeps that order and undoes the work on a fault. One reader serves one call: its lists are
 * shared by the file and the prefabs nested in it, while ids belong to a Scope per file read.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Platform.Scenes;

/// <summary>
/// Builds nodes and components from scene and prefab files. Fields are set by name (public fields and fields
/// marked <see cref="SerializedAttribute"/>); references name nodes by id ("#id"), a descendant by a path of
/// names ("#id/Child/Grandchild") and a component by type where the field's type does not say it ("#id:Type").
/// Every fault is reported with the file, the JSON path and what is wrong, before any component is awoken.
/// </summary>
internal sealed class SceneReader
{
    /// <summary>
    /// The keys ReadNode accepts. Anything else is a fault, so a key newly read there must be added
    /// here too.
    /// </summary>
    static readonly HashSet<string> s_nodeKeys = ["id", "name", "parent", "prefab", "position", "rotation", "scale", "active", "layer", "tag", "components", "children", "overrides"];
    static readonly HashSet<string> s_componentKeys = ["type", "id", "enabled", "fields"];
    /// <summary>
    /// An override changes a node that already exists, so "id", "parent" and "prefab" are left out
    /// and refused.
    /// </summary>
    static readonly HashSet<string> s_overrideKeys = ["node", "name", "position", "rotation", "scale", "active", "layer", "tag", "components", "children"];
    /// <summary>
    /// ScenePrefetch parses with these same options, so a file read ahead is accepted or refused
    /// under the rules used here.
    /// </summary>
    static readonly JsonDocumentOptions s_jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    internal static JsonDocumentOptions JsonOptions => s_jsonOptions;

    /// <summary>
    /// The ids of one reading of one file. Two instances of a prefab get two scopes, so their equal
    /// ids do not collide, and fields written in a prefab cannot reach ids of the file that uses
    /// it.
    /// </summary>
    sealed class Scope(string file)
    {
        public string File { get; } = file;
        public Dictionary<string, SceneNode> Ids { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Fields waiting for the second pass. The scope is that of the file that wrote them, so "#id"
    /// in an override is looked up in the overriding file even though the component came from the
    /// prefab. The element is a view into its document and is readable only until that is disposed.
    /// </summary>
    readonly record struct PendingFields(Component Component, JsonElement Fields, string Path, Scope Scope);

    readonly World _world;
    /// <summary>
    /// Kept in reading order, which decides who wins: a prefab's own fields are queued before the
    /// overrides of its instance, so the override is set last.
    /// </summary>
    readonly List<PendingFields> _pending = new();
    /// <summary>
    /// Components added by this reader, in the order they were read, which is also the order they
    /// awake in.
    /// </summary>
    readonly List<Component> _created = new();
    /// <summary>Where each component this reader created or changed stands in its file, for the checks after reading.</summary>
    readonly Dictionary<Component, (string Path, Scope Scope)> _places = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Open until Build ends, because the queued fields still read from them.
    /// </summary>
    readonly List<JsonDocument> _documents = new();
    /// <summary>
    /// Nodes made by this reader, parents before their children, prefab contents included; Build
    /// destroys them after a fault.
    /// </summary>
    readonly List<SceneNode> _allNodes = new();
    // The prefabs being read, outermost first: each instance inside them is one level deeper.
    readonly List<(string Name, string File)> _prefabChain = new();

    SceneReader(World world) => _world = world;

    /// <summary>Creates the nodes of <paramref name="file"/> as roots of <paramref name="scene"/>, or under <paramref name="parent"/>.</summary>
    public static List<SceneNode> Instantiate(World world, string file, Scene scene, SceneNode? parent, bool awake = true) =>
        new SceneReader(world).Build(reader =>
        {
            var roots = new List<SceneNode>();
            var scope = new Scope(file);
            var root = reader.Parse(file);
            if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, "$", "expected an object with \"nodes\"");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "nodes") throw new SceneFileException(file, "$." + p.Name, $"unknown field '{p.Name}'");
            if (!root.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array)
                throw new SceneFileException(file, "$.nodes", "expected an array of nodes");
            int i = 0;
            foreach (var n in nodes.EnumerateArray())
            {
                // Only nodes at the top of a scene file may name a parent by id; deeper ones get
                // theirs from the nesting.
                var node = reader.ReadNode(n, $"$.nodes[{i++}]", parent, scene, scope, allowParentId: true);
                // A node that moved under another through its "parent" key is not a root and is
                // left out of the result.
                if (node.Parent == parent) roots.Add(node);
            }
            return roots;
        }, awake);

    /// <summary>
    /// There is no outer file here, so a fault such as an unknown prefab name is reported against
    /// "(code)" at "$", and the outer scope starts without ids.
    /// </summary>
    public static SceneNode InstantiatePrefab(World world, string prefabName, Scene scene, SceneNode? parent) =>
        new SceneReader(world).Build(reader => reader.InstantiatePrefab(prefabName, "$", parent, scene, new Scope("(code)")), awake: true);

    /// <summary>
    /// Reads, sets every field, then wakes the new components. Any fault, including one raised by a component that
    /// reads its own asset when it wakes (a timeline), removes everything this reader created.
    /// </summary>
    T Build<T>(Func<SceneReader, T> read, bool awake)
    {
        // Holds the failure while the undo runs, and keeps its stack trace for the rethrow below.
        ExceptionDispatchInfo fault;
        try
        {
            var result = read(this);
            // The order matters: fields need the ids of the whole read, the checks need the final
            // field values, and a component must not wake before both are done. With awake false
            // the caller receives components that are set and checked but not started.
            ApplyPending();
            CheckComponents();
            if (awake) AwakeAll();
            return result;
        }
        catch (Exception e)
        {
            fault = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            // Runs on success and on failure, after the last step that reads JSON. Values that
            // outlive this must be converted copies, not a JsonElement.
            foreach (var d in _documents) d.Dispose();
        }
        // Undone out here, not in the handler: a handler runs on top of the failed read's frames, which a file that
        // nests as deep as the stack allows leaves with no room for walking what it built.
        foreach (var n in _allNodes) if (n.IsAlive) _world.DestroyNow(n);
        _world.CleanupDestroyed();
        // The caller gets the first exception itself, with its trace, once the nodes are gone. The
        // return after it is never reached and is there because the method must end in a value.
        fault.Throw();
        return default!;
    }

    /// <summary>
    /// Gives the root element of the file and takes ownership of its document. A document read
    /// ahead can be taken once, so the second instance of the same prefab is read from disk again.
    /// Bad JSON and read errors become faults that name the file.
    /// </summary>
    JsonElement Parse(string file)
    {
        try
        {
            var doc = _world.Scenes.Prefetched.Take(file) ?? JsonDocument.Parse(CappedFile.ReadAllText(file, CappedFile.SceneFileBytes), s_jsonOptions);
            _documents.Add(doc);
            return doc.RootElement;
        }
        catch (JsonException e)
        {
            throw new SceneFileException(file, "$", $"invalid JSON: {e.Message}");
        }
        catch (IOException e)
        {
            throw new SceneFileException(file, "$", $"cannot read: {e.Message}");
        }
    }

    void AwakeAll()
    {
        foreach (var c in _created)
        {
            // Waking one component may destroy another later in the list. Those on inactive nodes
            // are passed over here; SceneNode tells the world when a node becomes active.
            if (c.IsDestroyed || !c.Node.IsAlive || !c.Node.ActiveInHierarchy) continue;
            // A SceneFileException already names its file and passes through as it is; another
            // exception is wrapped with the component's place, its message folded onto one line.
            try
            {
                _world.AwakeComponent(c);
            }
            catch (Exception e) when (e is not SceneFileException && _places.TryGetValue(c, out var place))
            {
                // What the checks could not foresee still names the file and the component, never a trace.
                throw Fault(place.Scope, place.Path, $"{c.GetType().Name} cannot start: {e.Message.ReplaceLineEndings(" ")}");
            }
        }
    }

    /// <summary>Required fields set, numbers in range, and each component's own checks, for everything this reader made or changed.</summary>
    void CheckComponents()
    {
        // Covers components an override changed as well as new ones, and stops at the first fault.
        foreach (var (c, (path, scope)) in _places)
        {
            var type = c.GetType();
            foreach (var f in FieldChecks.Of(type))
            {
                if (f.Fault(c) is { } fault) throw Fault(scope, $"{path}.fields.{f.Field.Name}{fault.Index}", $"{fault.Text} ({type.Name}.{f.Field.Name})");
            }
            // Comes after the general field checks of this component, so its own check can count
            // on those having passed.
            if (c.CheckFields() is { } own) throw Fault(scope, $"{path}.fields.{own.Field}", own.Fault);
        }
    }

    /// <summary>
    /// Reads one node and, by recursion, what is below it. The steps build on each other: the node
    /// must exist before its id is registered, and a prefab instance must be complete before its
    /// properties, components, overrides and extra children are laid over it.
    /// </summary>
    SceneNode ReadNode(JsonElement e, string path, SceneNode? parent, Scene scene, Scope scope, bool allowParentId)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fault(scope, path, "expected a node object");
        // The nesting checks keep well inside the stack; should anything slip past them, a refusal still beats a crash.
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw Fault(scope, path, "nodes nest too deeply to read");
        foreach (var p in e.EnumerateObject())
            if (!s_nodeKeys.Contains(p.Name)) throw Fault(scope, $"{path}.{p.Name}", $"unknown field '{p.Name}'");

        // Replaces the parent passed in; a null counts as not given.
        if (e.TryGetProperty("parent", out var pe) && pe.ValueKind != JsonValueKind.Null)
        {
            if (!allowParentId) throw Fault(scope, path + ".parent", "a nested node takes its parent from its place");
            if (pe.ValueKind != JsonValueKind.String) throw Fault(scope, path + ".parent", "expected a node id");
            var pid = pe.GetString()!;
            // Ids are registered as nodes are read, so a parent must stand earlier in the file
            // than its child. This also means the parent links cannot form a loop.
            if (!scope.Ids.TryGetValue(pid, out var pnode)) throw Fault(scope, path + ".parent", $"reference to nothing: no node with id '{pid}' above this one");
            parent = pnode;
        }

        SceneNode node;
        if (e.TryGetProperty("prefab", out var prefabEl))
        {
            if (prefabEl.ValueKind != JsonValueKind.String) throw Fault(scope, path + ".prefab", "expected a prefab name");
            // The prefab's root becomes this node, so the keys read from here on change the
            // instance and not the prefab.
            node = InstantiatePrefab(prefabEl.GetString()!, path + ".prefab", parent, scene, scope);
            if (e.TryGetProperty("name", out var ne)) node.Name = ReadString(ne, scope, path + ".name");
        }
        else
        {
            string name = e.TryGetProperty("name", out var ne) ? ReadString(ne, scope, path + ".name") : "Node";
            node = new SceneNode(_world, name);
            // Listed before it is parented or filled, so a fault in any later step still finds it
            // to remove.
            _allNodes.Add(node);
            // The file's placement is relative to the parent, so the local values must not be
            // recomputed to hold a world pose. SetParent also hands down the parent's scene; a
            // root has to be given its scene and registered there by hand.
            if (parent is not null) node.SetParent(parent, worldPositionStays: false);
            else { node.Scene = scene; scene.AddRoot(node); }
        }

        if (e.TryGetProperty("id", out var idEl))
        {
            var id = ReadString(idEl, scope, path + ".id");
            // The id goes into the scope of the file being read, so the root of an instance can
            // have one id inside its prefab and another in the file that uses it.
            if (!scope.Ids.TryAdd(id, node)) throw Fault(scope, path + ".id", $"duplicate id '{id}'");
        }
        // Keys that are absent leave the value alone, so an instance keeps the prefab's rotation
        // when it gives just a position.
        ApplyNodeProperties(node, e, path, scope);

        // Adds a component even when the node has one of that type already; changing one that came
        // with the prefab is done through "overrides".
        if (e.TryGetProperty("components", out var comps))
            ReadComponents(node, comps, path + ".components", scope, addOnly: true);

        if (e.TryGetProperty("overrides", out var ov))
        {
            if (!e.TryGetProperty("prefab", out _)) throw Fault(scope, path + ".overrides", "overrides belong to prefab instances");
            ReadOverrides(node, ov, path + ".overrides", scope);
        }

        // Read after the overrides, so an override path cannot name a node listed here, though a
        // field reference can, being resolved in the second pass.
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fault(scope, path + ".children", "expected an array of nodes");
            int i = 0;
            foreach (var c in children.EnumerateArray())
                ReadNode(c, $"{path}.children[{i++}]", node, scene, scope, allowParentId: false);
        }
        return node;
    }

    SceneNode InstantiatePrefab(string name, string path, SceneNode? parent, Scene scene, Scope scope)
    {
        var file = _world.Assets.FindPrefab(name) ?? throw Fault(scope, path, $"reference to nothing: no prefab named '{name}'");
        // Must come before the prefab joins the chain, or it would find itself there.
        CheckNesting(name, file, path, scope);
        _prefabChain.Add((name, file));
        var prefabScope = new Scope(file);
        var root = Parse(file);
        if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, "$", "expected an object with \"nodes\"");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "nodes") throw new SceneFileException(file, "$." + p.Name, $"unknown field '{p.Name}'");
        // The caller places, names and identifies an instance through one node, so none or several
        // roots are refused.
        if (!root.TryGetProperty("nodes", out var nodes) || nodes.ValueKind != JsonValueKind.Array || nodes.GetArrayLength() != 1)
            throw new SceneFileException(file, "$.nodes", "a prefab has exactly one root node");
        var node = ReadNode(nodes[0], "$.nodes[0]", parent, scene, prefabScope, allowParentId: false);
        // Leaves the chain so that a sibling may use the same prefab again. A fault skips this,
        // which does no harm as it ends the whole reader.
        _prefabChain.RemoveAt(_prefabChain.Count - 1);
        return node;
    }

    /// <summary>A prefab met again inside itself would be read without end: refused, with the way round, where it closes.</summary>
    void CheckNesting(string name, string file, string path, Scope scope)
    {
        // Compares files, not names, so two names for one file still count as a loop. With X, A
        // and B in the chain and A asked for again, the match is at index 1 and the message reads
        // "A > B > A", without X.
        for (int i = 0; i < _prefabChain.Count; i++)
        {
            if (!string.Equals(_prefabChain[i].File, file, StringComparison.Ordinal)) continue;
            var way = string.Join(" > ", _prefabChain.Skip(i).Select(p => p.Name).Append(name));
            throw Fault(scope, path, $"prefab '{name}' contains itself ({way})");
        }
        // The chain does not hold the new prefab yet, so exactly MaxPrefabNesting levels are
        // allowed and the next one is refused.
        if (_prefabChain.Count >= SceneLimits.MaxPrefabNesting)
            throw Fault(scope, path, $"prefab instances nest more than {SceneLimits.MaxPrefabNesting} deep");
    }

    /// <summary>
    /// Serves both nodes and overrides. Convert refuses null for value types, so the casts below do
    /// not meet one.
    /// </summary>
    void ApplyNodeProperties(SceneNode node, JsonElement e, string path, Scope scope)
    {
        if (e.TryGetProperty("position", out var v))
            node.LocalPosition = Within((Vec3)Convert(v, typeof(Vec3), path + ".position", scope)!, SceneLimits.MaxCoordinate, scope, path + ".position");
        if (e.TryGetProperty("rotation", out v)) node.LocalRotation = (Quat)Convert(v, typeof(Quat), path + ".rotation", scope)!;
        // A single number stands for all three axes: 2 gives (2, 2, 2). The limit applies to this
        // local scale, not to the product with the parents' scales.
        if (e.TryGetProperty("scale", out v))
            node.LocalScale = Within(v.ValueKind == JsonValueKind.Number ? new Vec3(Finite(v, scope, path + ".scale")) : (Vec3)Convert(v, typeof(Vec3), path + ".scale", scope)!,
                SceneLimits.MaxScale, scope, path + ".scale");
        if (e.TryGetProperty("active", out v)) node.SetActive((bool)Convert(v, typeof(bool), path + ".active", scope)!);
        if (e.TryGetProperty("tag", out v))
        {
            var tag = ReadString(v, scope, path + ".tag");
            // Without a list of known tags, any text is accepted.
            if (_world.Types.KnownTags is { } tags && !tags.Contains(tag))
                throw Fault(scope, path + ".tag", $"unknown tag '{tag}' (the game knows {string.Join(", ", tags.Order(StringComparer.Ordinal))})");
            node.Tag = tag;
        }
        if (e.TryGetProperty("layer", out v))
        {
            int layer = (int)Convert(v, typeof(int), path + ".layer", scope)!;
            // Checked before the assignment, because the Layer setter would throw an exception
            // that names neither file nor path.
            if (layer is < 0 or > 31) throw Fault(scope, path + ".layer", "a layer is 0 to 31");
            if (!_world.Types.IsKnownLayer(layer)) throw Fault(scope, path + ".layer", $"layer {layer} is not one the game uses ({_world.Types.KnownLayersText})");
            node.Layer = layer;
        }
    }

    void ReadComponents(SceneNode node, JsonElement comps, string path, Scope scope, bool addOnly)
    {
        if (comps.ValueKind != JsonValueKind.Array) throw Fault(scope, path, "expected an array of components");
        int i = 0;
        foreach (var ce in comps.EnumerateArray())
        {
            string cpath = $"{path}[{i++}]";
            if (ce.ValueKind != JsonValueKind.Object) throw Fault(scope, cpath, "expected a component object");
            foreach (var p in ce.EnumerateObject())
                if (!s_componentKeys.Contains(p.Name)) throw Fault(scope, $"{cpath}.{p.Name}", $"unknown field '{p.Name}'");
            if (!ce.TryGetProperty("type", out var te) || te.ValueKind != JsonValueKind.String)
                throw Fault(scope, cpath + ".type", "a component names its type");
            var typeName = te.GetString()!;
            var type = _world.Types.Find(typeName) ?? throw Fault(scope, cpath + ".type", $"unknown type '{typeName}'");
            // In an override the first live component of the type, or of a type derived from it,
            // is changed; when there is none, one is added.
            Component? comp = addOnly ? null : node.GetComponent(type);
            if (comp is null)
            {
                // Not awoken yet, since its fields are set in the second pass.
                comp = node.AddComponent(type, awake: false);
                _created.Add(comp);
            }
            // The first place is kept: a component made in a prefab and changed by an override is
            // still reported by the later checks at its place in the prefab file.
            _places.TryAdd(comp, (cpath, scope));
            if (ce.TryGetProperty("enabled", out var en)) comp.Enabled = (bool)Convert(en, typeof(bool), cpath + ".enabled", scope)!;
            if (ce.TryGetProperty("fields", out var fe))
            {
                if (fe.ValueKind != JsonValueKind.Object) throw Fault(scope, cpath + ".fields", "expected an object of fields");
                _pending.Add(new PendingFields(comp, fe, cpath + ".fields", scope));
            }
        }
    }

    /// <summary>
    /// Applies the overrides in file order, each seeing what the earlier ones did. Ids given to
    /// children added here go into the scope of the overriding file.
    /// </summary>
    void ReadOverrides(SceneNode instance, JsonElement ov, string path, Scope scope)
    {
        if (ov.ValueKind != JsonValueKind.Array) throw Fault(scope, path, "expected an array of overrides");
        int i = 0;
        foreach (var o in ov.EnumerateArray())
        {
            string opath = $"{path}[{i++}]";
            if (o.ValueKind != JsonValueKind.Object) throw Fault(scope, opath, "expected an override object");
            foreach (var p in o.EnumerateObject())
                if (!s_overrideKeys.Contains(p.Name)) throw Fault(scope, $"{opath}.{p.Name}", $"unknown field '{p.Name}'");
            string target = o.TryGetProperty("node", out var ne) ? ReadString(ne, scope, opath + ".node") : "";
            // The path starts below the instance root and leaves out its name: "Arm/Hand" is the
            // child Hand of its child Arm. No path means the root itself.
            var node = target.Length == 0 ? instance : instance.Find(target)
                ?? throw Fault(scope, opath + ".node", $"reference to nothing: no node '{target}' in the prefab");
            // Paths resolved after this, in later overrides and in field references, must use the
            // new name.
            if (o.TryGetProperty("name", out var nm)) node.Name = ReadString(nm, scope, opath + ".name");
            ApplyNodeProperties(node, o, opath, scope);
            if (o.TryGetProperty("components", out var comps)) ReadComponents(node, comps, opath + ".components", scope, addOnly: false);
            if (o.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw Fault(scope, opath + ".children", "expected an array of nodes");
                int j = 0;
                foreach (var c in children.EnumerateArray())
                    ReadNode(c, $"{opath}.children[{j++}]", node, node.Scene!, scope, allowParentId: false);
            }
        }
    }

    /// <summary>
    /// Sets the queued fields, a later entry replacing an earlier one. Lists and nested objects are
    /// replaced whole, not merged: a nested object in an override starts from its class defaults,
    /// not from the prefab's values.
    /// </summary>
    void ApplyPending()
    {
        foreach (var p in _pending)
        {
            var type = p.Component.GetType();
            foreach (var f in p.Fields.EnumerateObject())
            {
                string fpath = $"{p.Path}.{f.Name}";
                var field = FindField(type, f.Name) ?? throw Fault(p.Scope, fpath, $"unknown field '{f.Name}' on {type.Name}");
                CheckNull(field, f.Value, fpath, p.Scope);
                field.SetValue(p.Component, Convert(f.Value, field.FieldType, fpath, p.Scope));
            }
        }
    }

    /// <summary>
    /// NullabilityInfoContext is not safe for use from several threads, hence the lock around it.
    /// </summary>
    static readonly NullabilityInfoContext s_nullability = new();

    /// <summary>
    /// A null for a field whose type does not admit none (a text, a list, declared without "?") is refused here: the
    /// code reading the field relies on its declaration.
    /// </summary>
    static void CheckNull(FieldInfo field, JsonElement value, string path, Scope scope)
    {
        // Value types are left to Convert, which refuses null unless they are nullable.
        if (value.ValueKind != JsonValueKind.Null || field.FieldType.IsValueType) return;
        NullabilityState state;
        lock (s_nullability) state = s_nullability.Create(field).WriteState;
        // A type from code without nullable annotations reports Unknown and is let through.
        if (state == NullabilityState.NotNull)
            throw Fault(scope, path, $"wrong value type: {Describe(field.FieldType)} cannot be null");
    }

    /// <summary>
    /// Finds a field that a file may set, with case significant, or gives null. It climbs class by
    /// class because reflection does not return a base class's private fields for a derived type.
    /// The nearest field of that name decides: if it is readonly, const, or non-public without the
    /// attribute, the search ends with null and does not look further up.
    /// </summary>
    internal static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            if (f.IsInitOnly || f.IsLiteral) return null;
            return f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() is not null ? f : null;
        }
        return null;
    }

    /// <summary>
    /// Turns a JSON value into a boxed value of type t, calling itself for elements and nested
    /// fields with the path extended, so a fault points at the innermost value. The order of the
    /// cases matters, as the general class case near the end would also take types handled before
    /// it.
    /// </summary>
    object? Convert(JsonElement v, Type t, string path, Scope scope)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType && nullable is null) throw Fault(scope, path, $"wrong value type: {Describe(t)} cannot be null");
            return null;
        }
        // A boxed T can be stored where a T? is expected, so the rest need not know about
        // nullables.
        if (nullable is not null) t = nullable;

        if (t == typeof(bool))
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(scope, path, t, v) };
        // The kind is tested first because TryGetInt32 throws on anything but a number. 1.5 and
        // 3000000000 make it return false and are refused, not rounded or wrapped.
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Wrong(scope, path, t, v);
        if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Wrong(scope, path, t, v);
        if (t == typeof(float)) return v.ValueKind == JsonValueKind.Number ? Finite(v, scope, path) : throw Wrong(scope, path, t, v);
        if (t == typeof(double))
        {
            if (v.ValueKind != JsonValueKind.Number) throw Wrong(scope, path, t, v);
            // Parsing 1e999 can succeed and give infinity, so finiteness is tested separately.
            return v.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw NotFinite(scope, path, v);
        }
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Wrong(scope, path, t, v);
        if (t.IsEnum)
        {
            // TryParse also accepts digits and comma-separated names, so IsDefined is needed to
            // refuse a result that the enum does not declare.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(t, ev!)) return ev;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && Enum.IsDefined(t, Enum.ToObject(t, n))) return Enum.ToObject(t, n);
            throw Fault(scope, path, $"wrong value type: expected one of {string.Join(", ", Enum.GetNames(t))}, found {Show(v)}");
        }
        if (t == typeof(Vec2)) { var a = Numbers(v, 2, 2, scope, path, t); return new Vec2(a[0], a[1]); }
        if (t == typeof(Vec3)) { var a = Numbers(v, 3, 3, scope, path, t); return new Vec3(a[0], a[1], a[2]); }
        if (t == typeof(Quat))
        {
            var a = Numbers(v, 3, 4, scope, path, t);
            // Three numbers are Euler angles, four are the components of a quaternion, normalized
            // because a file may hold rounded values.
            return a.Length == 3 ? Euler.ToQuat(a[0], a[1], a[2]) : Quat.Normalize(new Quat(a[0], a[1], a[2], a[3]));
        }
        if (t == typeof(ColorRGBA))
        {
            if (v.ValueKind == JsonValueKind.String)
                return ColorRGBA.TryParseHex(v.GetString()!, out var c) ? c : throw Fault(scope, path, $"wrong value type: expected a colour \"#RRGGBB\" or [r, g, b, a], found {Show(v)}");
            var a = Numbers(v, 3, 4, scope, path, t);
            // Alpha is 1 when three numbers are given.
            return new ColorRGBA(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        if (t == typeof(SceneNode)) return ResolveNode(v, scope, path, out _);
        // Must stand before the class case, which would otherwise try to build a component from an
        // inline object instead of looking up the one referred to.
        if (typeof(Component).IsAssignableFrom(t)) return ResolveComponent(v, t, scope, path);
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) throw Wrong(scope, path, t, v);
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i2 = 0;
            foreach (var item in v.EnumerateArray()) { arr.SetValue(Convert(item, et, $"{path}[{i2}]", scope), i2); i2++; }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Wrong(scope, path, t, v);
            // The element type is known only at run time, so the list is filled through the
            // non-generic IList, which unboxes each item.
            var list = (IList)Activator.CreateInstance(t)!;
            int i2 = 0;
            foreach (var item in v.EnumerateArray()) { list.Add(Convert(item, et, $"{path}[{i2}]", scope)); i2++; }
            return list;
        }
        // Plain classes with a public parameterless constructor are built from an object, their
        // fields following the same rules as a component's.
        if (t.IsClass && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null && t != typeof(object))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Wrong(scope, path, t, v);
            var obj = Activator.CreateInstance(t)!;
            foreach (var f in v.EnumerateObject())
            {
                var field = FindField(t, f.Name) ?? throw Fault(scope, $"{path}.{f.Name}", $"unknown field '{f.Name}' on {t.Name}");
                CheckNull(field, f.Value, $"{path}.{f.Name}", scope);
                field.SetValue(obj, Convert(f.Value, field.FieldType, $"{path}.{f.Name}", scope));
            }
            return obj;
        }
        throw Fault(scope, path, $"fields of type {Describe(t)} cannot be set from a file");
    }

    /// <summary>
    /// Splits a reference at its first colon, then at its first slash. "#arm/Hand:Light" loses the
    /// "#", gives the type "Light", then the id "arm" and the path "Hand" below it. An id therefore
    /// cannot be referred to if it contains either character. A lone "#" is refused.
    /// </summary>
    static SceneNode ResolveNode(JsonElement v, Scope scope, string path, out string? typeName)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 1 } s || s[0] != '#')
            throw Fault(scope, path, $"wrong value type: expected a reference \"#id\", found {Show(v)}");
        s = s[1..];
        typeName = null;
        int colon = s.IndexOf(':');
        if (colon >= 0) { typeName = s[(colon + 1)..]; s = s[..colon]; }
        int slash = s.IndexOf('/');
        string id = slash < 0 ? s : s[..slash];
        if (!scope.Ids.TryGetValue(id, out var node)) throw Fault(scope, path, $"reference to nothing: no node with id '{id}'");
        if (slash >= 0)
        {
            var sub = s[(slash + 1)..];
            node = node.Find(sub) ?? throw Fault(scope, path, $"reference to nothing: no node '{sub}' under '{id}'");
        }
        return node;
    }

    /// <summary>
    /// Without a type in the reference, the field's own type is looked for; a type that is given
    /// must fit the field. The first live match on the node is taken.
    /// </summary>
    Component ResolveComponent(JsonElement v, Type t, Scope scope, string path)
    {
        var node = ResolveNode(v, scope, path, out var typeName);
        Type want = t;
        if (typeName is not null)
        {
            want = _world.Types.FindAny(typeName) ?? throw Fault(scope, path, $"unknown type '{typeName}'");
            if (!t.IsAssignableFrom(want)) throw Fault(scope, path, $"wrong value type: {typeName} is not a {t.Name}");
        }
        return node.GetComponent(want) ?? throw Fault(scope, path, $"reference to nothing: node '{node.Name}' has no {want.Name}");
    }

    /// <summary>
    /// Reads an array of min to max finite numbers; the caller tells the forms apart by the length
    /// it gets back.
    /// </summary>
    static float[] Numbers(JsonElement v, int min, int max, Scope scope, string path, Type t)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max) throw Wrong(scope, path, t, v);
        var a = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Wrong(scope, path, t, v);
            a[i] = Finite(x, scope, $"{path}[{i}]");
            i++;
        }
        return a;
    }

    /// <summary>A number as a 32-bit float; one that is not finite there (1e39, 1e999) is refused, as nothing downstream can use it.</summary>
    static float Finite(JsonElement x, Scope scope, string path) =>
        x.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw NotFinite(scope, path, x);

    /// <summary>
    /// The limit itself is accepted, and the first axis beyond it is reported: y is index 1. The
    /// invariant culture keeps a decimal point in the message on every machine.
    /// </summary>
    static Vec3 Within(Vec3 v, float limit, Scope scope, string path)
    {
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(v[i]) > limit)
                throw Fault(scope, $"{path}[{i}]", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v[i]} is outside the accepted range -{limit} to {limit}"));
        return v;
    }

    /// <summary>
    /// Quotes the number as written, since its converted value could read as infinity.
    /// </summary>
    static SceneFileException NotFinite(Scope scope, string path, JsonElement x) =>
        new(scope.File, path, $"a number must be finite, found {x.GetRawText()}");

    static string ReadString(JsonElement v, Scope scope, string path) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(scope, path, typeof(string), v);

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "?? throw Fault(...)" inside
    /// an expression.
    /// </summary>
    static SceneFileException Fault(Scope scope, string path, string fault) => new(scope.File, path, fault);

    static SceneFileException Wrong(Scope scope, string path, Type t, JsonElement v) =>
        new(scope.File, path, $"wrong value type: expected {Describe(t)}, found {Show(v)}");

    /// <summary>
    /// Names a type as the author of a file would write its value; types without a wording of their
    /// own fall back to the .NET name.
    /// </summary>
    static string Describe(Type t) =>
        t == typeof(Vec3) ? "[x, y, z]" : t == typeof(Vec2) ? "[x, y]" : t == typeof(Quat) ? "Euler angles [x, y, z]"
        : t == typeof(float) || t == typeof(double) ? "a number" : t == typeof(int) ? "a whole number" : t == typeof(bool) ? "true or false"
        : t == typeof(string) ? "a text" : t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) ? "an array" : t.Name;

    /// <summary>
    /// Arrays and objects are named, not quoted, so a large value does not fill the message.
    /// </summary>
    static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.GetRawText(),
    };
}
