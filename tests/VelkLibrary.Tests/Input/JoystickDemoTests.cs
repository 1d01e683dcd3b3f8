/*
 * Drives the joystick demo scene through one press, drag and release with a simulated pointer.
 * Pointer changes take effect only at the next engine.Step, so each is followed by one frame
 * before the joystick's position, tint or label is read.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;
using VelkLibrary.Demo;

namespace VelkLibrary.Tests.Input;

public sealed class JoystickDemoTests
{
    [Fact]
    public void The_demo_joystick_appears_under_a_press_and_its_label_follows_the_drag()
    {
        var engine = new GameEngine();
        JoystickDemo.Register(engine);
        var scene = engine.Scenes.LoadImmediately(JoystickDemo.SceneName);
        OnscreenJoyStick joystick;
        // Instance is resolved against the current engine, so it is read inside this scope.
        using (engine.MakeCurrent())
        {
            joystick = OnscreenJoyStick.Instance!;
        }

        Assert.Same(scene, joystick.SceneObject.Scene);
        var label = scene.RootObjects.Single(o => o.Name == "Canvas").Transform.Find("Readout")!.SceneObject.GetComponent<Text>()!;
        var images = joystick.GetComponentsInChildren<Image>();
        // Half a second also takes the press past the 0.35 s double-tap window, which counts from
        // game time 0.
        engine.Step(0.5f);
        Assert.Equal(JoystickReadout.Waiting, label.text);
        Assert.All(images, i => Assert.Equal(JoystickDemo.Released, i.color));

        var press = new Vector2(150f, 600f);
        engine.Input.SetPointer(press, held: true);
        engine.Step(1f / 60f);
        Assert.Equal(press, new Vector2(joystick.Transform.Position.X, joystick.Transform.Position.Y));
        Assert.All(images, i => Assert.Equal(JoystickDemo.Pressed, i.color));

        // Only Y changes from the press point, so the direction is exactly straight down.
        engine.Input.SetPointer(press + new Vector2(0f, -200f), held: true);
        engine.Step(1f / 60f);
        Assert.Equal("Direction (0.00, -1.00)\nStrength 0.40", label.text);

        engine.Input.SetPointer(press, held: false);
        engine.Step(1f / 60f);
        Assert.Equal("Direction (0.00, 0.00)\nStrength 0.00", label.text);
        Assert.All(images, i => Assert.Equal(JoystickDemo.Released, i.color));
    }
}
