/*
 * Exercises the character helpers: the list of a rig's bodies, the switch between animation and
 * ragdoll, and the selectors that dress a model. The ragdoll tests load a small rig written as
 * JSON below, through Rig, while the look tests instantiate the Humanoid prefab. Body lists must
 * be generated before the ragdoll switch is used, and a chosen look reaches the renderers through
 * ModelAppearance.Apply.
 */
using PoseShot.Game.Posing;
using PoseShot.Platform;
using PoseShot.Platform.Animation;
using PoseShot.Platform.Customisation;
using PoseShot.Platform.Physics;
using PoseShot.Platform.Rendering;
using PoseShot.Platform.Scenes;

namespace PoseShot.Tests.Tools;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with one another.
/// </summary>
[Collection("Serial")]
public class CharacterHelpersTests
{
    /// <summary>
    /// Turns Arm from 0 to 90 degrees about z over one second, so an animated arm can be told from
    /// one reset to identity.
    /// </summary>
    const string SwayClip = """
        { "duration": 1, "tracks": [ { "type": "transform", "node": "Arm", "keys": [ { "t": 0, "rotation": [0, 0, 0] }, { "t": 1, "rotation": [0, 0, 90] } ] } ] }
        """;

    /// <summary>
    /// Leg is inactive and Foot hangs below it, so a search that skips inactive nodes would find
    /// Arm alone. The bodies start kinematic, which matches the animated mode.
    /// </summary>
    const string RagdollRig = """
        { "nodes": [ { "id": "rig", "name": "Rig", "components": [
            { "type": "Animator", "fields": { "clip": "Sway" } },
            { "type": "CharacterRigidBodyListGenerator" },
            { "type": "RagdollController", "fields": { "_childRigidBodies": "#rig", "_animator": "#rig" } } ],
          "children": [
            { "name": "Arm", "position": [0, 1, 0], "components": [ { "type": "PhysicsBody", "fields": { "isKinematic": true } }, { "type": "SphereCollider", "fields": { "radius": 0.1 } } ] },
            { "name": "Leg", "position": [0, 0.5, 0], "active": false, "components": [ { "type": "PhysicsBody", "fields": { "isKinematic": true } } ],
              "children": [ { "name": "Foot", "components": [ { "type": "PhysicsBody", "fields": { "isKinematic": true } } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The caller must dispose the returned fixture. The clip and scene are handed over as files
    /// because the rig names its clip, Sway, and LoadNow names the scene.
    /// </summary>
    static ToolFixture Rig(out SceneNode rig)
    {
        var f = new ToolFixture(true, ("Timelines/Sway.timeline.json", SwayClip), ("Scenes/RagdollRig.scene.json", RagdollRig));
        f.World.Scenes.LoadNow("RagdollRig");
        rig = f.Node("Rig");
        return f;
    }

    [Fact]
    public void The_body_list_takes_every_body_below_the_character_inactive_limbs_included()
    {
        using var f = Rig(out var rig);
        var list = rig.GetComponent<CharacterRigidBodyListGenerator>()!;
        Assert.Empty(list.rigidBodies);
        list.GenerateList();
        Assert.Equal(["Arm", "Leg", "Foot"], list.rigidBodies.Select(b => b.Node.Name));
        // Generating again must rebuild the list, not append to it: the count stays at 3 and does
        // not become 6.
        list.GenerateList();
        Assert.Equal(3, list.rigidBodies.Count);
    }

    [Fact]
    public void The_ragdoll_switch_acts_only_when_the_mode_changes()
    {
        using var f = Rig(out var rig);
        rig.GetComponent<CharacterRigidBodyListGenerator>()!.GenerateList();
        var ragdoll = rig.GetComponent<RagdollController>()!;
        var animator = rig.GetComponent<Animator>()!;
        var bodies = rig.GetComponentsInChildren<PhysicsBody>(includeInactive: true);
        var arm = rig.Find("Arm")!;
        // Lets the clip move the arm away from identity. Without that, the pose comparisons below
        // would pass whether or not the pose was written.
        f.Frames(30);

        // Already animating: nothing is touched, not even what someone else changed.
        animator.Enabled = false;
        // Index 1 is Leg, as the array follows the order Arm, Leg, Foot. The odd value must
        // survive a request for the mode already in force.
        bodies[1].IsKinematic = false;
        ragdoll.SetIsRagdoll(false);
        Assert.False(animator.Enabled);
        Assert.Equal([true, false, true], bodies.Select(b => b.IsKinematic));
        animator.Enabled = true;
        bodies[1].IsKinematic = true;

        var animated = arm.LocalRotation;
        // Wipes the animated pose so that its return can come from nowhere but the switch itself,
        // as no frame runs in between.
        arm.LocalRotation = Quat.Identity;
        ragdoll.SetIsRagdoll(true);
        Assert.False(animator.Enabled);
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        Assert.Equal(animated, arm.LocalRotation); // the animated pose written once more

        // Both changes contradict what entering ragdoll mode would do. A repeated request must
        // leave them alone, or a falling body would be snapped back to its animated pose.
        arm.LocalRotation = Quat.Identity;
        bodies[0].IsKinematic = true;
        ragdoll.SetIsRagdoll(true);
        Assert.Equal(Quat.Identity, arm.LocalRotation);
        Assert.True(bodies[0].IsKinematic);

        ragdoll.SetIsRagdoll(false);
        Assert.True(animator.Enabled);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
    }

    /// <summary>
    /// The model's hair list has three options. A source with 3 options and index 2 is copied,
    /// giving 2; sources with 4 or 2 options leave the model at 1, even where the index, 0, would
    /// be valid for it.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2)]
    [InlineData(4, 7, 1)]
    [InlineData(2, 0, 1)]
    public void A_choice_is_copied_only_between_option_lists_of_one_length(int sourceOptions, int sourceIndex, int expected)
    {
        using var f = new ToolFixture();
        var model = f.World.Scenes.InstantiatePrefab("Humanoid");
        var hair = model.GetComponent<HairSelector>()!;
        // Starts at 1, which differs from the three source indexes, so a copy cannot be mistaken
        // for an untouched value.
        hair.selectedIndex = 1;
        var source = f.World.CreateNode("Source");
        var sourceHair = source.AddComponent<HairSelector>();
        for (int i = 0; i < sourceOptions; i++) sourceHair.options.Add(f.World.CreateNode("Option", source));
        sourceHair.selectedIndex = sourceIndex;
        source.AddComponent<FatnessLevel>().fatness = 3;
        var shirt = model.GetComponent<ShirtSelector>()!;
        shirt.selectedIndex = 2;

        ModelSelector.GetModelSelector(model).CopyModelSelectorValues(ModelSelector.GetModelSelector(source));
        Assert.Equal(expected, hair.selectedIndex);
        Assert.Equal(3, model.GetComponent<FatnessLevel>()!.fatness);
        Assert.Equal(2, shirt.selectedIndex); // the source has no shirt: left alone
    }

    /// <summary>
    /// The Humanoid carries its selectors on its own root, here a child of Holder. Asking for
    /// Holder's must find none, and Selectors() must then be empty rather than contain nulls.
    /// </summary>
    [Fact]
    public void Selectors_are_looked_for_on_the_model_itself_only()
    {
        using var f = new ToolFixture();
        var holder = f.World.CreateNode("Holder");
        f.World.Scenes.InstantiatePrefab("Humanoid", holder);
        var found = ModelSelector.GetModelSelector(holder);
        Assert.Null(found.hairSelector);
        Assert.Null(found.fatnessLevel);
        Assert.Empty(found.Selectors());
    }

    [Fact]
    public void A_chosen_look_shows_on_every_part_of_its_category()
    {
        using var f = new ToolFixture();
        var model = f.World.Scenes.InstantiatePrefab("Humanoid");
        var chest = model.Find("GrandRoot/Hips/Chest")!;
        // The width is read before Apply, as the base for the fatness check at the end.
        float slim = chest.Find("ShirtRed")!.GetComponent<MeshRenderer>()!.size.X;
        model.GetComponent<ShirtSelector>()!.selectedIndex = 1;
        model.GetComponent<SkinSelector>()!.selectedIndex = 2;
        model.GetComponent<ShoeSelector>()!.selectedIndex = 1;
        model.GetComponent<HatSelector>()!.selectedIndex = 0;
        model.GetComponent<FatnessLevel>()!.fatness = 2;
        // Setting the indexes and fatness is not enough for this test: Apply is what carries them
        // to the nodes, colours and sizes checked below.
        model.GetComponent<ModelAppearance>()!.Apply();

        ColorRGBA Colour(string path) => model.Find(path)!.GetComponent<MeshRenderer>()!.color;
        Assert.True(chest.Find("ShirtRed")!.ActiveSelf);
        Assert.False(chest.Find("ShirtBlue")!.ActiveSelf);
        Assert.True(model.Find("GrandRoot/Hips/Chest/Neck/Head/Cap")!.ActiveSelf);
        // Body parts without clothing nodes of their own take the colour of the chosen option: the
        // shoulder that of the shirt, the hand that of the skin and the right foot that of the
        // left shoe.
        Assert.Equal(Colour("GrandRoot/Hips/Chest/ShirtRed"), Colour("GrandRoot/Hips/Chest/LShoulder"));
        Assert.Equal(Colour("GrandRoot/Hips/Chest/Neck/Head/SkinDeep"), Colour("GrandRoot/Hips/Chest/RShoulder/RElbow/RHand"));
        Assert.Equal(Colour("GrandRoot/Hips/LThigh/LKnee/LFoot/ShoesWhite"), Colour("GrandRoot/Hips/RThigh/RKnee/RFoot"));
        // Fatness 2 widens the shirt to 1.24 times the width read earlier, compared to four
        // decimals.
        Assert.Equal(slim * 1.24f, chest.Find("ShirtRed")!.GetComponent<MeshRenderer>()!.size.X, 4);
    }
}
