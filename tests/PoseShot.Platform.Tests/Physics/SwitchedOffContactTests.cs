using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Tests.Physics;

/// <summary>When its node is hit, switches off a component or hides a node: a listener later in the same delivery must not hear of the hit.</summary>
public sealed class SwitchOffOnContact : Component
{
    public Component? disables;
    public SceneNode? hides;

    protected internal override void OnCollisionBegin(SceneNode other) => SwitchOff();
    protected internal override void OnTriggerEntered(SceneNode other) => SwitchOff();

    void SwitchOff()
    {
        if (disables is not null) disables.Enabled = false;
        hides?.SetActive(false);
    }
}

/// <summary>
/// Contacts reach only enabled components of active nodes, through enabled colliders: a prop switched off (its
/// listener, its collider, its node) must not decide an attempt, while the one beside it still hears the hit.
/// </summary>
public sealed class SwitchedOffContactTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("poseshot-contacts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A kinematic block glides through a prop on a shelf. The prop has two listeners: "first" is the one switched off.
    string Scene(bool trigger, string how)
    {
        bool firstOn = how != "first off in the file";
        bool colliderOn = how != "collider off in the file";
        string switches = how switch
        {
            "first off by an earlier listener" => """, { "type": "SwitchOffOnContact", "fields": { "disables": "#prop:ContactLog" } }""",
            "shelf hidden by an earlier listener" => """, { "type": "SwitchOffOnContact", "fields": { "hides": "#shelf" } }""",
            _ => "",
        };
        var file = Path.Combine(_dir, $"case{Guid.NewGuid():N}.scene.json");
        File.WriteAllText(file, $$"""
        { "nodes": [
          { "name": "Block", "position": [-2, 0.5, 0],
            "components": [ { "type": "PhysicsBody", "fields": { "isKinematic": true } },
                            { "type": "BoxCollider", "fields": { "size": [0.4, 0.4, 0.4] } },
                            { "type": "ContactLog" }{{switches}} ] },
          { "id": "shelf", "name": "Shelf", "children": [
            { "id": "prop", "name": "Prop", "position": [0, 0.5, 0],
              "components": [ { "type": "BoxCollider", "enabled": {{(colliderOn ? "true" : "false")}}, "fields": { "size": [0.5, 0.5, 0.5], "isTrigger": {{(trigger ? "true" : "false")}} } },
                              { "type": "ContactLog", "enabled": {{(firstOn ? "true" : "false")}} },
                              { "type": "ContactLog" } ] } ] }
        ] }
        """);
        return file;
    }

    [Theory]
    [InlineData(false, "nothing", true, true, true)]
    [InlineData(false, "first off in the file", true, false, true)]
    [InlineData(false, "collider off in the file", false, false, false)]
    [InlineData(false, "first off by an earlier listener", true, false, true)]
    [InlineData(false, "shelf hidden by an earlier listener", true, false, false)]
    [InlineData(true, "nothing", true, true, true)]
    [InlineData(true, "first off in the file", true, false, true)]
    [InlineData(true, "collider off in the file", false, false, false)]
    [InlineData(true, "first off by an earlier listener", true, false, true)]
    [InlineData(true, "shelf hidden by an earlier listener", true, false, false)]
    public void A_hit_reaches_only_enabled_listeners_of_active_nodes(bool trigger, string how, bool blockHears, bool firstHears, bool secondHears)
    {
        using var host = new PhysicsHost();
        host.World.Scenes.LoadFile(Scene(trigger, how));
        host.Frames(2);
        var logs = host.Node("Shelf/Prop").Components.OfType<ContactLog>().ToArray();
        host.Glide(host.Node("Block"), new Vec3(2, 0.5f, 0), 40);
        host.Frames(5);

        string kind = trigger ? "trigger" : "collision";
        Assert.Equal(blockHears ? [$"{kind} Prop"] : [], host.Get<ContactLog>("Block").Events);
        Assert.Equal(firstHears ? [$"{kind} Block"] : [], logs[0].Events);
        Assert.Equal(secondHears ? [$"{kind} Block"] : [], logs[1].Events);
    }
}
