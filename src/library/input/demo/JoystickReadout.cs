using System.Globalization;
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary.Demo;

/// <summary>Shows the joystick's direction and strength in a label, as its subscribers receive them.</summary>
public sealed class JoystickReadout : Component
{
    public const string Waiting = "Press and drag anywhere";

    public OnscreenJoyStick? joystick;

    public Text? label;

    private Vector2 shownDirection = new(float.NaN);
    private float shownStrength = float.NaN;

    protected override void Awake()
    {
        label!.text = Waiting;
        joystick!.OnJoyStickMoved += Show;
    }

    protected override void OnDestroy()
    {
        if (joystick is not null)
        {
            joystick.OnJoyStickMoved -= Show;
        }
    }

    private void Show(Vector2 direction, float strength)
    {
        // The text is rebuilt only when what it shows changes, not every frame of a still finger.
        // Adding zero turns a rounded -0 into 0, which would otherwise print as "-0.00".
        var d = new Vector2(MathF.Round(direction.X, 2) + 0f, MathF.Round(direction.Y, 2) + 0f);
        var s = MathF.Round(strength, 2) + 0f;
        if (d == shownDirection && s == shownStrength)
        {
            return;
        }

        shownDirection = d;
        shownStrength = s;
        label!.text = string.Create(CultureInfo.InvariantCulture, $"Direction ({d.X:0.00}, {d.Y:0.00})\nStrength {s:0.00}");
    }
}
