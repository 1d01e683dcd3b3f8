using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>
/// What the library's class-wide members stand for, held once per engine: two engines side by side (two games, two
/// tests) each have their own live joystick and their own first device selection.
/// </summary>
internal sealed class LibraryState
{
    /// <summary>The live joystick, or a destroyed one (which counts as none), or none.</summary>
    public OnscreenJoyStick? Joystick;

    /// <summary>Whether a device manager of this engine has picked the quality level and resolution.</summary>
    public bool DeviceSelected;

    /// <summary>The pointer queries' hit buffer, emptied after each query.</summary>
    public readonly List<RaycastResult> PointerHits = [];

    public static LibraryState Of(GameEngine engine) => engine.GetService(static _ => new LibraryState());

    /// <summary>The state of the engine that is stepping or building, if it has any yet; reading makes none.</summary>
    public static LibraryState? OfCurrent() => GameEngine.Current?.FindService<LibraryState>();
}
