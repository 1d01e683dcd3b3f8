using Tracklayer.Engine.Core;
using Tracklayer.Engine.Input;

namespace Tracklayer.Engine.UI;

/// <summary>
/// What the keyboard and gamepad reach on the screen, as the game names it: elements by name (the virtual pointer
/// presses one of them), and keys and gamepad buttons that click a button. A scene builder binds its elements when it
/// builds; bindings to destroyed objects are dropped, and binding a name or key again replaces the old binding.
/// </summary>
public sealed class UiBindings
{
    /// <summary>The element the virtual pointer presses unless it is given another name.</summary>
    public const string PointerElement = "Pointer";

    private readonly Dictionary<string, LayoutRect> elements = new(StringComparer.Ordinal);
    private readonly List<(Key Key, Button Button)> keys = [];
    private readonly List<(GamepadButton Pad, Button Button)> pads = [];

    private UiBindings()
    {
    }

    public static UiBindings Of(GameEngine engine) => engine.GetService(static _ => new UiBindings());

    /// <summary>
    /// Set while a screen over everything (a menu) reads the keys and the gamepad itself: bound keys click nothing and
    /// the virtual pointer finds no element to press, so navigating the menu neither steers nor presses what lies under it.
    /// </summary>
    public bool Suspended { get; set; }

    public void BindElement(string name, LayoutRect element)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(element);
        elements[name] = element;
    }

    public void UnbindElement(string name) => elements.Remove(name);

    /// <summary>The live element bound to <paramref name="name"/>, shown or not; null if none.</summary>
    public LayoutRect? FindElement(string name)
    {
        if (!elements.TryGetValue(name, out var element))
        {
            return null;
        }

        if (!element.IsAlive())
        {
            elements.Remove(name);
            return null;
        }

        return element;
    }

    /// <summary>Pressing <paramref name="key"/> clicks <paramref name="button"/> (one button per key).</summary>
    public void BindKey(Key key, Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Unbind(keys, key);
        keys.Add((key, button));
    }

    /// <summary>Pressing the gamepad button clicks <paramref name="button"/> (one button per gamepad button).</summary>
    public void BindGamepadButton(GamepadButton pad, Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Unbind(pads, pad);
        pads.Add((pad, button));
    }

    public void UnbindKey(Key key) => Unbind(keys, key);

    public void UnbindGamepadButton(GamepadButton pad) => Unbind(pads, pad);

    public Button? ButtonForKey(Key key) => Find(keys, key);

    public Button? ButtonForGamepadButton(GamepadButton pad) => Find(pads, pad);

    /// <summary>Clicks the button of every bound key or gamepad button that went down this frame.</summary>
    /// <remarks>
    /// A binding to a destroyed button is dropped when its key or gamepad button next goes down (or is bound again),
    /// not every frame: dropping them all each frame visits every bound button, and the look-ups skip them anyway.
    /// </remarks>
    internal void ClickHotkeys(EventSystem events, InputState input)
    {
        if (Suspended)
        {
            return;
        }

        for (var i = 0; i < keys.Count; i++)
        {
            var (key, button) = keys[i];
            if (!input.GetKeyDown(key))
            {
                continue;
            }

            if (button.IsAlive())
            {
                events.Click(button.SceneObject);
            }
            else
            {
                keys.RemoveAt(i--);
            }
        }

        for (var i = 0; i < pads.Count; i++)
        {
            var (pad, button) = pads[i];
            if (!input.GetButtonDown(pad))
            {
                continue;
            }

            if (button.IsAlive())
            {
                events.Click(button.SceneObject);
            }
            else
            {
                pads.RemoveAt(i--);
            }
        }
    }

    private static void Unbind<T>(List<(T Input, Button Button)> list, T input)
        where T : struct, Enum
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (EqualityComparer<T>.Default.Equals(list[i].Input, input))
            {
                list.RemoveAt(i);
            }
        }
    }

    private static Button? Find<T>(List<(T Input, Button Button)> list, T input)
        where T : struct, Enum
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(list[i].Input, input) && list[i].Button.IsAlive())
            {
                return list[i].Button;
            }
        }

        return null;
    }
}
