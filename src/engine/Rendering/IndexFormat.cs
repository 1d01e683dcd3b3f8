namespace Tracklayer.Engine.Rendering;

/// <summary>How wide a mesh's triangle indices are, which bounds how many vertices it may have.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: at most 65,535 vertices.</summary>
    UInt16,

    /// <summary>32-bit indices.</summary>
    UInt32,
}
