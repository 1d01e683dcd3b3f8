namespace Tracklayer.Engine.UI;

/// <summary>How a canvas reaches the screen.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything; user-interface world positions are screen pixels from the lower-left corner.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// Drawn through the canvas's camera, which the canvas makes orthographic and sizes so that one canvas unit is
    /// <see cref="Canvas.CameraWorldScale"/> world units. Without a camera the canvas behaves as an overlay.
    /// </summary>
    ScreenSpaceCamera,
}
