using Tracklayer.Engine.Scenes;

namespace Tracklayer.Desktop;

/// <summary>A stand-in first scene, so the host has a real scene to load and step until the game's scenes exist.</summary>
internal static class BootScene
{
    public const string Name = "Boot";

    public static void Build(Scene scene) => scene.Engine.CreateObject("Boot");
}
