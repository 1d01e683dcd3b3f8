namespace Tracklayer.Engine.UI;

public enum ImageType
{
    /// <summary>The whole picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only the part given by the fill method, origin and amount.</summary>
    Filled,
}
