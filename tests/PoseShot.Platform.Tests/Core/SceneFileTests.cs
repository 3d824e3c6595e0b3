/*
 * Writes small scene and prefab files into a temporary directory, loads them into a World and
 * checks what comes of them. A good file must put its values and references on the nodes and
 * components. A bad one must raise a SceneFileException that gives the file, the JSON path of the
 * faulty element and the fault. The two large tables of bad scenes share AssertRefused, which also
 * checks that no component stays behind. Layer numbers are tried through a file, a node and the
 * collision matrix alike.
 */
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Core;

public sealed class SceneFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("poseshot-scenes-").FullName;
    readonly World _world;

    public SceneFileTests()
    {
        var options = new WorldOptions();
        // Registered so that type names in the JSON, such as CheckedHolder, can be looked up in
        // this assembly.
        options.Assemblies.Add(typeof(SceneFileTests).Assembly);
        _world = new World(options);
    }

    public void Dispose()
    {
        // The world goes before the directory its files were read from.
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    string Write(string json)
    {
        // A fresh name for each call, so a test can write several files without one replacing
        // another.
        var f = Path.Combine(_dir, $"case{Guid.NewGuid():N}.scene.json");
        File.WriteAllText(f, json);
        return f;
    }

    /// <summary>
    /// Each row gives the JSON, the exact path expected and a fragment of the fault. The path leads
    /// to the offending key or value itself, counting nodes from zero. Broken syntax has no element
    /// to point at and is reported at "$". In the parent row the id "later" does exist, but on a
    /// node further down: a parent has to come before the nodes that name it.
    /// </summary>
    [Theory]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"NoSuchThing"}]}]}""", "$.nodes[0].components[0].type", "unknown type 'NoSuchThing'")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"FieldHolder","fields":{"nope":1}}]}]}""", "$.nodes[0].components[0].fields.nope", "unknown field 'nope'")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"FieldHolder","fields":{"_notSerialised":1}}]}]}""", "$.nodes[0].components[0].fields._notSerialised", "unknown field")]
    [InlineData("""{"nodes":[{"name":"a","colour":"red"}]}""", "$.nodes[0].colour", "unknown field 'colour'")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"FieldHolder","fields":{"other":"#ghost"}}]}]}""", "$.nodes[0].components[0].fields.other", "reference to nothing")]
    [InlineData("""{"nodes":[{"id":"b","name":"b"},{"name":"a","components":[{"type":"FieldHolder","fields":{"recorder":"#b"}}]}]}""", "$.nodes[1].components[0].fields.recorder", "has no Recorder")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"FieldHolder","fields":{"count":"three"}}]}]}""", "$.nodes[0].components[0].fields.count", "wrong value type")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"FieldHolder","fields":{"offset":[1,2]}}]}]}""", "$.nodes[0].components[0].fields.offset", "wrong value type")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"FieldHolder","fields":{"phase":"Sometime"}}]}]}""", "$.nodes[0].components[0].fields.phase", "wrong value type")]
    [InlineData("""{"nodes":[{"id":"a","name":"a"},{"id":"a","name":"b"}]}""", "$.nodes[1].id", "duplicate id 'a'")]
    [InlineData("""{"nodes":[{"name":"a","parent":"later"},{"id":"later","name":"b"}]}""", "$.nodes[0].parent", "reference to nothing")]
    [InlineData("""{"nodes":[{"name":"a","layer":40}]}""", "$.nodes[0].layer", "a layer is 0 to 31")]
    [InlineData("""{"nodes":[{"prefab":"NoSuchPrefab"}]}""", "$.nodes[0].prefab", "no prefab named 'NoSuchPrefab'")]
    [InlineData("""{"nodes":[{"name":"a",}""", "$", "invalid JSON")]
    public void A_bad_file_is_refused_naming_file_path_and_fault(string json, string path, string fault) => AssertRefused(json, path, fault);

    /// <summary>
    /// A constant because attribute arguments must be known at compile time. Spliced in as the
    /// first node, it gives CheckedHolder's required target something to refer to and takes index
    /// 0, so the node under test is found at $.nodes[1].
    /// </summary>
    const string Target = """{"id":"t","name":"t"}""";

    /// <summary>Faults that would otherwise surface in play: numbers that are not finite or out of range, references left unset, handlers that do not exist.</summary>
    [Theory]
    [InlineData("""{"nodes":[{"name":"a","position":[0,1e999,0]}]}""", "$.nodes[0].position[1]", "must be finite")]
    [InlineData("""{"nodes":[{"name":"a","rotation":[1e308,0,0]}]}""", "$.nodes[0].rotation[0]", "must be finite")]
    [InlineData("""{"nodes":[{"name":"a","scale":1e39}]}""", "$.nodes[0].scale", "must be finite")]
    [InlineData("""{"nodes":[{"name":"a","position":[0,0,123456789012345678901234567890]}]}""", "$.nodes[0].position[2]", "outside the accepted range -100000 to 100000")]
    [InlineData("""{"nodes":[{"name":"a","scale":[1,5000,1]}]}""", "$.nodes[0].scale[1]", "outside the accepted range -1000 to 1000")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"FieldHolder","fields":{"speed":-1e39}}]}]}""", "$.nodes[0].components[0].fields.speed", "must be finite")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"CapsuleCollider","fields":{"radius":1e999}}]}]}""", "$.nodes[0].components[0].fields.radius", "must be finite")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"CapsuleCollider","fields":{"radius":5000}}]}]}""", "$.nodes[0].components[0].fields.radius", "outside the accepted range 0 to 1000")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"BoxCollider","fields":{"size":[1,-2,1]}}]}]}""", "$.nodes[0].components[0].fields.size[1]", "outside the accepted range")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"PhysicsBody","fields":{"mass":0}}]}]}""", "$.nodes[0].components[0].fields.mass", "outside the accepted range")]
    [InlineData("""{"nodes":[{"name":"a","components":[{"type":"CheckedHolder"}]}]}""", "$.nodes[0].components[0].fields.target", "required reference is not set (CheckedHolder.target)")]
    [InlineData("""{"nodes":[""" + Target + """,{"name":"a","components":[{"type":"CheckedHolder","fields":{"target":"#t","entries":["#t",null]}}]}]}""", "$.nodes[1].components[0].fields.entries[1]", "must not hold empty entries")]
    [InlineData("""{"nodes":[""" + Target + """,{"name":"a","components":[{"type":"CheckedHolder","fields":{"target":"#t","entries":null}}]}]}""", "$.nodes[1].components[0].fields.entries", "an array cannot be null")]
    [InlineData("""{"nodes":[{"name":"p","components":[{"type":"TimelinePlayer","fields":{"asset":null}}]}]}""", "$.nodes[0].components[0].fields.asset", "a text cannot be null")]
    [InlineData("""{"nodes":[""" + Target + """,{"name":"a","components":[{"type":"CheckedHolder","fields":{"target":"#t","size":11}}]}]}""", "$.nodes[1].components[0].fields.size", "11 is outside the accepted range 0 to 10")]
    [InlineData("""{"nodes":[""" + Target + """,{"name":"a","components":[{"type":"CheckedHolder","fields":{"target":"#t","offset":[0,0,-6]}}]}]}""", "$.nodes[1].components[0].fields.offset[2]", "outside the accepted range")]
    [InlineData("""{"nodes":[{"id":"h","name":"h","components":[{"type":"FieldHolder"}]},{"name":"b","components":[{"type":"UIButton","fields":{"target":"#h:FieldHolder","method":"Missing"}}]}]}""", "$.nodes[1].components[0].fields.method", "FieldHolder has no public parameterless operation Missing()")]
    [InlineData("""{"nodes":[""" + Target + """,{"id":"h","name":"h","components":[{"type":"CheckedHolder","fields":{"target":"#t"}}]},{"name":"b","components":[{"type":"UIButton","fields":{"target":"#h:CheckedHolder","method":"Answer"}}]}]}""", "$.nodes[2].components[0].fields.method", "no public parameterless operation Answer()")]
    [InlineData("""{"nodes":[{"name":"b","components":[{"type":"UIButton","fields":{"method":"Act"}}]}]}""", "$.nodes[0].components[0].fields.target", "no target")]
    [InlineData("""{"nodes":[{"name":"p","components":[{"type":"TimelinePlayer"}]}]}""", "$.nodes[0].components[0].fields.asset", "names its timeline asset")]
    [InlineData("""{"nodes":[{"name":"p","components":[{"type":"TimelinePlayer","fields":{"asset":"NoSuchTimeline"}}]}]}""", "$.nodes[0].components[0].fields.asset", "no timeline asset named 'NoSuchTimeline'")]
    public void A_value_that_cannot_work_in_play_is_refused_when_the_file_is_read(string json, string path, string fault) => AssertRefused(json, path, fault);

    /// <summary>Both ends of the layer numbers work wherever a layer is given (a file, a node, the collision matrix); one past either end is refused.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(31, true)]
    [InlineData(-1, false)]
    [InlineData(32, false)]
    public void Layers_0_to_31_are_taken_and_one_past_either_end_refused(int layer, bool valid)
    {
        // The outer node's layer 9 is valid, so a refusal can only come from the child, whose path
        // is $.nodes[0].children[0].layer.
        var file = Write($$"""{"nodes":[{"name":"a","layer":9,"children":[{"name":"b","layer":{{layer}}}]}]}""");
        var node = _world.CreateNode("n");
        // A starting value that differs from each layer tried, so the refused branch can show that
        // a failed assignment leaves it as it was.
        node.Layer = 9;
        if (valid)
        {
            var b = _world.Scenes.LoadFile(file).Roots.Single().Children.Single();
            Assert.Equal(layer, b.Layer);
            node.Layer = layer;
            Assert.Equal(layer, node.Layer);
            // Set in one order and read in the other: a pair of layers has one setting, whichever
            // is named first.
            _world.Physics.SetLayerCollision(layer, 9, false);
            Assert.False(_world.Physics.GetLayerCollision(9, layer));
            // Switching off the pair with 9 must leave the layer's collision with itself on.
            Assert.True(_world.Physics.GetLayerCollision(layer, layer));
            // Switched on again with the arguments swapped, so writing is shown to be symmetric as
            // well as reading.
            _world.Physics.SetLayerCollision(9, layer, true);
            Assert.True(_world.Physics.GetLayerCollision(layer, 9));
        }
        else
        {
            var e = Assert.Throws<SceneFileException>(() => _world.Scenes.LoadFile(file));
            Assert.Equal("$.nodes[0].children[0].layer", e.JsonPath);
            Assert.Equal("a layer is 0 to 31", e.Fault);
            Assert.Throws<ArgumentOutOfRangeException>(() => node.Layer = layer);
            // The setter has to check before it stores: the old layer survives the exception.
            Assert.Equal(9, node.Layer);
            // Either side: a shift by 32 would quietly mean layer 0.
            Assert.Throws<ArgumentOutOfRangeException>(() => _world.Physics.SetLayerCollision(layer, 9, false));
            Assert.Throws<ArgumentOutOfRangeException>(() => _world.Physics.SetLayerCollision(9, layer, false));
            Assert.Throws<ArgumentOutOfRangeException>(() => _world.Physics.GetLayerCollision(layer, 9));
            Assert.Throws<ArgumentOutOfRangeException>(() => _world.Physics.GetLayerCollision(9, layer));
            // C# uses only the low five bits of an int shift count, so 32 would act as 0 and the
            // refused calls could have switched off the pair 9 and 0. That pair must still
            // collide.
            Assert.True(_world.Physics.GetLayerCollision(9, 0));
        }
    }

    [Fact]
    public void Required_fields_set_and_numbers_in_range_load()
    {
        // Values at the edge of what is accepted: size 10 passes where 11 is refused, and offset
        // -5 passes where -6 is refused. The button's method Act is found on CheckedHolder, while
        // Answer is refused in the table above.
        var file = Write("""{"nodes":[{"id":"t","name":"t"},{"id":"h","name":"h","components":[{"type":"CheckedHolder","fields":{"target":"#t","entries":["#t"],"size":10,"offset":[-5,0,5]}}]},{"name":"b","components":[{"type":"UIButton","fields":{"target":"#h:CheckedHolder","method":"Act"}}]}]}""");
        // Loading without an exception is the main check here.
        _world.Scenes.LoadFile(file);
        Assert.Single(_world.Components.OfType<CheckedHolder>());
    }

    /// <summary>
    /// These prefabs are valid JSON of the wrong form: a text, an array, an extra key, no root
    /// node. The path expected starts at the prefab's own "$", not at the scene node that asks for
    /// the prefab.
    /// </summary>
    [Theory]
    [InlineData("\"x\"", "$", "expected an object")]
    [InlineData("[]", "$", "expected an object")]
    [InlineData("""{"nodes":[],"extra":1}""", "$.extra", "unknown field")]
    [InlineData("""{"nodes":[]}""", "$.nodes", "exactly one root node")]
    public void A_prefab_of_the_wrong_shape_is_refused_naming_the_prefab_file(string prefab, string path, string fault)
    {
        var root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
        var prefabFile = Path.Combine(root, "Prefabs", "Odd.prefab.json");
        File.WriteAllText(prefabFile, prefab);
        // The shared world has no asset root, so it could not find the prefab; this test needs a
        // world of its own. No component type is named in the rows, so no assembly is registered.
        var options = new WorldOptions();
        options.AssetRoots.Add(root);
        // Disposed when the method ends, which is before Dispose deletes the directory that holds
        // its assets.
        using var world = new World(options);
        var scene = Write("""{"nodes":[{"prefab":"Odd"}]}""");
        var e = Assert.Throws<SceneFileException>(() => world.Scenes.LoadFile(scene));
        // Both sides are made full paths, so a difference in how the path is written does not fail
        // the test.
        Assert.Equal(Path.GetFullPath(prefabFile), Path.GetFullPath(e.File));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(fault, e.Fault);
    }

    /// <summary>
    /// The path must match exactly, the fault only in part, so a row can leave out the rest of the
    /// wording. For the row with size 11, Target is node 0, the path is
    /// $.nodes[1].components[0].fields.size, and the message must begin with the file, that path
    /// and a colon after each.
    /// </summary>
    void AssertRefused(string json, string path, string fault)
    {
        var file = Write(json);
        var e = Assert.Throws<SceneFileException>(() => _world.Scenes.LoadFile(file));
        Assert.Equal(file, e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(fault, e.Fault);
        Assert.StartsWith($"{file}: {path}: ", e.Message);
        // A refusal leaves nothing half built. Where the fault lies in a button on the second
        // node, the FieldHolder on the first must be gone too.
        Assert.Empty(_world.Components);
    }

    [Fact]
    public void Fields_of_every_kind_are_set_by_name_and_references_resolve()
    {
        // Uses each form of reference: "#r" for a node or for a component on it, "#r/Kid/Grandkid"
        // for a descendant by child names, and "#h" from within h itself.
        var file = Write("""
        { "nodes": [
          { "id": "r", "name": "Rec", "components": [ { "type": "Recorder", "fields": { "label": "x" } } ],
            "children": [ { "name": "Kid", "children": [ { "name": "Grandkid" } ] } ] },
          { "id": "h", "name": "Holder", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2, "layer": 9, "tag": "Player", "active": true,
            "components": [ { "type": "FieldHolder", "fields": {
              "count": 3, "speed": 1.5, "title": "hi", "flag": true, "offset": [1, 2, 3], "tint": "#FF000080",
              "phase": "Physics", "other": "#r/Kid/Grandkid", "recorder": "#r", "nodes": ["#r", "#h"], "_hidden": 7 } } ] }
        ] }
        """);
        _world.Scenes.LoadFile(file);
        var holder = _world.Components.OfType<FieldHolder>().Single();
        Assert.Equal(3, holder.count);
        Assert.Equal(1.5f, holder.speed);
        Assert.Equal("hi", holder.title);
        Assert.True(holder.flag);
        Assert.Equal(new Vec3(1, 2, 3), holder.offset);
        Assert.Equal(1f, holder.tint.r);
        // The last two hex digits are alpha: 80 is 128, and 128 / 255 is about 0.502, compared to
        // four decimals.
        Assert.Equal(128 / 255f, holder.tint.a, 4);
        Assert.Equal(FramePhase.Physics, holder.phase);
        Assert.Equal("Grandkid", holder.other!.Name);
        // The file names only the node; the field's type picks the Recorder on it. A node without
        // one is refused in the table above.
        Assert.Equal("x", holder.recorder!.label);
        Assert.Equal(["Rec", "Holder"], holder.nodes.Select(n => n.Name));
        // The file may set _hidden under its own name, unlike _notSerialised, which is refused as
        // unknown. Hidden reads it back.
        Assert.Equal(7f, holder.Hidden);
        Assert.Equal(9, holder.Node.Layer);
        Assert.Equal("Player", holder.Node.Tag);
        // The single number 2 in the file stands for all three axes.
        Assert.Equal(new Vec3(2, 2, 2), holder.Node.LocalScale);
    }
}
