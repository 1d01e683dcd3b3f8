using System.Diagnostics.CodeAnalysis;
using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;

namespace VelkLibrary;

/// <summary>
/// Rebinds a skinned mesh that was modelled on its own copy of a skeleton to another character's skeleton, bone by
/// bone by name, so it follows that character's animation.
/// </summary>
public sealed class SkinBonesAssignment : Component
{
    [Tooltip("The source character we will copy bones/skeleton from")]
    public SkinnedMeshRenderer? baseSkinRenderer;

    protected override void Start()
    {
        if (baseSkinRenderer is not null)
        {
            Execute();
        }
    }

    [ContextMenu("Execute")]
    public void Execute()
    {
        // From now on the mesh moves with the source skeleton, so its own animator would only fight it.
        if (GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = false;
        }

        var renderer = GetComponentInChildren<SkinnedMeshRenderer>();
        if (renderer is null)
        {
            Engine.Log.Error("SkinnedMeshRenderer not found", this);
            return;
        }

        var rootName = renderer.RootBone?.Name ?? "";
        if (!TryFindSourceSkeleton(rootName, out var skeleton))
        {
            Engine.Log.Info("Couldn't find a bone with the same name " + rootName, this);
            return;
        }

        var bones = (Transform?[])renderer.Bones.Clone();
        var candidates = skeleton.GetComponentsInChildren<Transform>();
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (bone is null)
            {
                continue;
            }

            var match = FirstNamed(candidates, bone.Name);
            if (match is not null)
            {
                bones[i] = match;
                continue;
            }

            // Named after the candidate in the same place, which is where the bone would sit in a matching skeleton;
            // past the end of the candidates, the skeleton itself.
            var near = i < candidates.Count ? candidates[i] : skeleton;
            Engine.Log.Info("Failed to find bone " + bone.Name + " in " + near.SceneObject.Name, this);
        }

        renderer.RootBone = baseSkinRenderer!.RootBone;
        renderer.Bones = bones;
    }

    /// <summary>
    /// The transform of the source character to search under: its root bone when that carries <paramref name="rootName"/>,
    /// otherwise the first bone of its list with that name.
    /// </summary>
    public bool TryFindSourceSkeleton(string rootName, [NotNullWhen(true)] out Transform? skeleton)
    {
        skeleton = null;
        var source = baseSkinRenderer!;
        if (source.RootBone is { } root && root.Name == rootName)
        {
            skeleton = root;
            return true;
        }

        foreach (var bone in source.Bones)
        {
            if (bone is not null && bone.Name == rootName)
            {
                skeleton = bone;
                return true;
            }
        }

        return false;
    }

    private static Transform? FirstNamed(List<Transform> candidates, string name)
    {
        foreach (var candidate in candidates)
        {
            if (string.Equals(candidate.Name, name, StringComparison.Ordinal))
            {
                return candidate;
            }
        }

        return null;
    }
}
