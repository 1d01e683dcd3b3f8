/*
 * Checks that an outfit's skinned mesh is rebound, by bone name, to the skeleton of a source
 * character. Source builds the hero's skeleton and renderer, and Outfit builds a separate chain of
 * bones with its own renderer and a SkinBonesAssignment pointing at the source. A test then runs
 * the binding, either by stepping the engine so that the component starts or by calling Execute,
 * and compares the bones, the root bone, the animator and the captured log.
 */
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Rendering;

namespace VelkLibrary.Tests.Behaviours;

public sealed class SkinBonesAssignmentTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();
    private readonly CaptureLogSink log = new();

    public SkinBonesAssignmentTests() => engine.Log.AddSink(log);

    /// <summary>A chain of bones under <paramref name="parent"/>, each the child of the one before.</summary>
    private List<Transform> Chain(Transform parent, params string[] names)
    {
        var bones = new List<Transform>();
        // Moves down one level per name, so the list runs from the top bone to the deepest and
        // index 0 is the chain's root.
        var at = parent;
        foreach (var name in names)
        {
            at = engine.CreateObject(name, at).Transform;
            bones.Add(at);
        }

        return bones;
    }

    /// <summary>The source character: Hips, Spine, Head in a chain, and LegL under Hips.</summary>
    private (SkinnedMeshRenderer Renderer, Dictionary<string, Transform> Bones) Source()
    {
        var character = engine.CreateObject("Hero");
        var chain = Chain(character.Transform, "Hips", "Spine", "Head");
        // Created after Spine, so LegL is the last of the four in hierarchy order; the bone names
        // in the expected log messages depend on that order.
        var leg = engine.CreateObject("LegL", chain[0]).Transform;
        var renderer = engine.CreateObject("HeroBody", character.Transform).AddComponent<SkinnedMeshRenderer>();
        renderer.RootBone = chain[0];
        renderer.Bones = [chain[0], chain[1], chain[2], leg];
        // ToDictionary throws on a repeated key, so the source's bone names must stay unique.
        return (renderer, new[] { chain[0], chain[1], chain[2], leg }.ToDictionary(t => t.Name));
    }

    /// <summary>
    /// The first name becomes the outfit's root bone and decides where in the source the matching
    /// begins. At least one name is required, since own[0] fails on an empty chain.
    /// </summary>
    private (SkinBonesAssignment Assignment, SkinnedMeshRenderer Renderer) Outfit(SkinnedMeshRenderer? source, params string[] boneNames)
    {
        var outfit = engine.CreateObject("Outfit");
        var own = Chain(outfit.Transform, boneNames);
        var renderer = engine.CreateObject("OutfitMesh", outfit.Transform).AddComponent<SkinnedMeshRenderer>();
        renderer.RootBone = own[0];
        renderer.Bones = [.. own];
        var assignment = outfit.AddComponent<SkinBonesAssignment>();
        assignment.baseSkinRenderer = source;
        return (assignment, renderer);
    }

    [Fact]
    public void Every_bone_with_a_namesake_is_rebound_and_the_root_becomes_the_source_root()
    {
        var (source, bones) = Source();
        var (assignment, renderer) = Outfit(source, "Hips", "Spine", "Head");
        var animator = assignment.SceneObject.AddComponent<Animator>();
        engine.Step(0.02f);

        Assert.Equal([bones["Hips"], bones["Spine"], bones["Head"]], renderer.Bones);
        Assert.Same(bones["Hips"], renderer.RootBone);
        Assert.False(animator.Enabled);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_missing_bone_keeps_its_binding_and_is_named_with_the_candidate_in_its_place()
    {
        var (source, bones) = Source();
        var (assignment, renderer) = Outfit(source, "Hips", "Spine", "Tail", "Head", "Tip", "Antenna");
        // Copied before Execute so that the original bindings remain available even if the
        // renderer's array is overwritten in place.
        var own = renderer.Bones.ToArray();
        assignment.Execute();

        // Matching goes by name, not by position: Head is slot 3 here but index 2 in the source.
        // Tail in slot 2 is reported with candidate 2, Head, while slots 4 and 5 lie past the last
        // candidate, index 3.
        Assert.Equal([bones["Hips"], bones["Spine"], own[2], bones["Head"], own[4], own[5]], renderer.Bones);

        // Candidates in hierarchy order are Hips, Spine, Head, LegL; past their end the skeleton itself is named.
        Assert.Equal(
            ["Failed to find bone Tail in Head", "Failed to find bone Tip in Hips", "Failed to find bone Antenna in Hips"],
            log.Messages(LogLevel.Info));
        Assert.Same(bones["Hips"], renderer.RootBone);
    }

    [Fact]
    public void A_root_named_like_an_inner_bone_binds_against_that_subtree()
    {
        var (source, bones) = Source();
        var (assignment, renderer) = Outfit(source, "Spine", "Head", "LegL");
        assignment.Execute();

        // LegL is not under Spine in the source, so it keeps its own bone; past the two candidates the skeleton is named.
        Assert.Equal([bones["Spine"], bones["Head"], renderer.Bones[2]], renderer.Bones);
        // The comparison above takes its third entry from the renderer itself, so this line is
        // what rules out a rebind to the source's LegL.
        Assert.NotSame(bones["LegL"], renderer.Bones[2]);
        Assert.Equal(["Failed to find bone LegL in Spine"], log.Messages(LogLevel.Info));
        // The root comes from the source renderer's RootBone, not from the bone where matching
        // began, which was Spine.
        Assert.Same(bones["Hips"], renderer.RootBone);
    }

    [Fact]
    public void An_unknown_root_or_a_missing_renderer_changes_nothing_and_says_why()
    {
        var (source, _) = Source();
        // Spine does exist in the source, yet it must stay unbound: when the root has no namesake,
        // no bone is touched.
        var (assignment, renderer) = Outfit(source, "Pelvis", "Spine");
        var own = renderer.Bones.ToArray();
        assignment.Execute();
        Assert.Equal(own, renderer.Bones);
        Assert.Equal(["Couldn't find a bone with the same name Pelvis"], log.Messages(LogLevel.Info));

        var bare = engine.CreateObject("Bare");
        var animator = bare.AddComponent<Animator>();
        bare.AddComponent<SkinBonesAssignment>().baseSkinRenderer = source;
        bare.GetComponent<SkinBonesAssignment>()!.Execute();
        Assert.Equal(["SkinnedMeshRenderer not found"], log.Messages(LogLevel.Error));
        // The animator goes off although no renderer was found, so switching it off does not
        // depend on a successful binding.
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void Without_a_source_starting_does_nothing()
    {
        var (assignment, renderer) = Outfit(null, "Hips", "Spine");
        var animator = assignment.SceneObject.AddComponent<Animator>();
        var own = renderer.Bones.ToArray();
        engine.Step(0.02f);
        Assert.Equal(own, renderer.Bones);
        // Unlike the missing-renderer case, a missing source leaves the animator running.
        Assert.True(animator.Enabled);
        Assert.Empty(log.Entries);
    }
}
