namespace Tracklayer.Engine.Rendering;

/// <summary>
/// Up to four bones that move one vertex, by index into the renderer's bone list, with their weights. Weights that do
/// not add up to 1 are scaled when skinning; all-zero weights leave the vertex with the renderer's own transform.
/// </summary>
public record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1 = 0, float Weight1 = 0f, int BoneIndex2 = 0, float Weight2 = 0f, int BoneIndex3 = 0, float Weight3 = 0f)
{
    /// <summary>Bound to one bone only.</summary>
    public static BoneWeight OneBone(int bone) => new(bone, 1f);

    /// <summary>Shared by two bones: <paramref name="t"/> 0 is all <paramref name="from"/>, 1 is all <paramref name="to"/>.</summary>
    public static BoneWeight Blend(int from, int to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new BoneWeight(from, 1f - t, to, t);
    }

    public readonly float TotalWeight => Weight0 + Weight1 + Weight2 + Weight3;
}
