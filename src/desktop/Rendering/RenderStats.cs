namespace Tracklayer.Desktop.Rendering;

/// <summary>What one frame of <see cref="SceneRenderer.Draw"/> did.</summary>
public record struct RenderStats
{
    public int Cameras { get; set; }

    /// <summary>Single mesh draws (particle batches included).</summary>
    public int Draws { get; set; }

    /// <summary>Instanced draws, each of <see cref="Instances"/> copies in all.</summary>
    public int InstancedDraws { get; set; }

    public int Instances { get; set; }

    /// <summary>Renderers skipped because they lay wholly outside a camera's view.</summary>
    public int Culled { get; set; }

    /// <summary>Skinned renderers drawn (skinned once a frame whatever the camera count).</summary>
    public int Skinned { get; set; }

    public int Particles { get; set; }

    /// <summary>Draws of merged still skins (one per batch, whatever its sub-mesh count), holding <see cref="MergedSkins"/> skins in all.</summary>
    public int MergedDraws { get; set; }

    public int MergedSkins { get; set; }

    /// <summary>Mesh parts left out because their largest piece would cover less than a pixel.</summary>
    public int DetailCulled { get; set; }

    /// <summary>Renderers drawn through their mesh's plainer far stand-in.</summary>
    public int FarDetail { get; set; }
}
