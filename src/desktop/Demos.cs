using Tracklayer.Desktop.Rendering;
using Tracklayer.Desktop.UI;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Demos;
using VelkLibrary;
using VelkLibrary.Demo;

namespace Tracklayer.Desktop;

/// <summary>Small scenes that show one part of the game on its own, for trying it by hand and for window tests.</summary>
internal static class Demos
{
    private static readonly Dictionary<string, (Action<GameEngine> Register, string Scene)> All = new(StringComparer.Ordinal)
    {
        ["render"] = (RenderDemo.Register, RenderDemo.SceneName),
        ["ui"] = (UiDemo.Register, UiDemo.SceneName),
        ["joystick"] = (JoystickDemo.Register, JoystickDemo.SceneName),
        ["behaviours"] = (BehavioursDemo.Register, BehavioursDemo.SceneName),
        ["screens"] = (ScreensDemo.Register, ScreensDemo.RideScene),
        ["ride"] = (CoasterDemo.Register, CoasterDemo.SceneName),
        ["riders"] = (RidersDemo.Register, RidersDemo.SceneName),
    };

    public static IEnumerable<string> Names => All.Keys.Order(StringComparer.Ordinal);

    public static bool Exists(string name) => All.ContainsKey(name);

    /// <summary>Registers the demo's scene and gives its name, the scene to load first.</summary>
    public static string Register(GameEngine engine, string name)
    {
        var (register, scene) = All[name];
        register(engine);
        return scene;
    }
}
