namespace Tracklayer.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear to the sky of the render settings.</summary>
    Skybox,

    /// <summary>Clear to the camera's background colour.</summary>
    SolidColor,

    /// <summary>Keep the colour drawn so far, clear only depth (for overlays).</summary>
    Depth,

    Nothing,
}
