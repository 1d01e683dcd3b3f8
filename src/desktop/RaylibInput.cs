using System.Numerics;
using Raylib_cs;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;
using Tracklayer.Engine.UI;
using EngineButton = Tracklayer.Engine.Input.GamepadButton;
using RaylibButton = Raylib_cs.GamepadButton;

namespace Tracklayer.Desktop;

/// <summary>Reads raylib's mouse, touches, keyboard and first gamepad into the engine's input, once per frame before it steps.</summary>
internal sealed class RaylibInput
{
    private const int Gamepad = 0;

    // Sticks rest a little off centre; below this the stick reads as centred.
    private const float StickDeadZone = 0.15f;

    private static readonly (RaylibButton Raylib, EngineButton Engine)[] Buttons =
    [
        (RaylibButton.RightFaceDown, EngineButton.South),
        (RaylibButton.RightFaceRight, EngineButton.East),
        (RaylibButton.RightFaceLeft, EngineButton.West),
        (RaylibButton.RightFaceUp, EngineButton.North),
        (RaylibButton.LeftTrigger1, EngineButton.LeftShoulder),
        (RaylibButton.RightTrigger1, EngineButton.RightShoulder),
        (RaylibButton.MiddleRight, EngineButton.Start),
        (RaylibButton.MiddleLeft, EngineButton.Select),
        (RaylibButton.LeftFaceUp, EngineButton.DpadUp),
        (RaylibButton.LeftFaceDown, EngineButton.DpadDown),
        (RaylibButton.LeftFaceLeft, EngineButton.DpadLeft),
        (RaylibButton.LeftFaceRight, EngineButton.DpadRight),
    ];

    private readonly TouchTracker touchTracker = new();
    private readonly VirtualPointer virtualPointer = new();
    private readonly List<KeyboardKey> pressed = [];
    private (int Id, Vector2 Position)[] fingers = new (int, Vector2)[10];

    /// <summary>Reports this frame's input; without <paramref name="reportPointer"/> someone else (the built-in player) reports the pointer.</summary>
    public void Report(GameEngine engine, int screenHeight, bool reportPointer = true)
    {
        var input = engine.Input;
        ReportKeys(input);
        ReportGamepad(input);

        // The keys and the stick may hold a virtual pointer on the game's bound element; it then stands in for the
        // mouse, so that the game sees one ordinary press and drag rather than two pointers fighting.
        var (position, held) = ReadPointerAndTouches(input, screenHeight);
        if (reportPointer)
        {
            virtualPointer.Apply(engine, position, held);
        }
    }

    private (Vector2 Position, bool Held) ReadPointerAndTouches(InputState input, int screenHeight)
    {
        var count = Raylib.GetTouchPointCount();
        if (count > fingers.Length)
        {
            fingers = new (int, Vector2)[count];
        }

        for (var i = 0; i < count; i++)
        {
            fingers[i] = (Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        }

        input.SetTouches(touchTracker.Update(fingers.AsSpan(0, count), screenHeight));

        // Desktops report no touches while the mouse is held, so the first finger leads when there is one.
        return count > 0
            ? (ScreenPoint.FromRaylib(fingers[0].Position, screenHeight), true)
            : (ScreenPoint.FromRaylib(Raylib.GetMousePosition(), screenHeight), Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    private void ReportKeys(InputState input)
    {
        pressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            pressed.Add((KeyboardKey)key);
        }

        KeyboardFeed.Report(input, pressed, static k => Raylib.IsKeyDown(k));
    }

    private static void ReportGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(Gamepad))
        {
            input.SetGamepad(false, Vector2.Zero);
            foreach (var (_, button) in Buttons)
            {
                input.SetButton(button, false);
            }

            return;
        }

        // Raylib's stick y grows downwards; the engine's, like its screen, grows upwards.
        var stick = new Vector2(
            Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
        input.SetGamepad(true, ApplyDeadZone(stick));
        foreach (var (raylib, engine) in Buttons)
        {
            input.SetButton(engine, Raylib.IsGamepadButtonDown(Gamepad, raylib));
        }
    }

    /// <summary>Zero inside the dead zone, then rescaled so the stick still reaches full deflection at its edge.</summary>
    internal static Vector2 ApplyDeadZone(Vector2 stick)
    {
        var length = stick.Length();
        if (length <= StickDeadZone)
        {
            return Vector2.Zero;
        }

        var scaled = MathF.Min((length - StickDeadZone) / (1f - StickDeadZone), 1f);
        return stick / length * scaled;
    }
}
