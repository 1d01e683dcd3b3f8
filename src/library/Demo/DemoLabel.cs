using System.Globalization;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.UI;

namespace VelkLibrary;

/// <summary>Gives configurable events a way to write a label: a fixed text, or a number through a format.</summary>
public sealed class DemoLabel : Component
{
    public Text? label;

    /// <summary>How <see cref="ShowValue"/> writes its number; {0} is the value.</summary>
    public string format = "{0}";

    public void SetText(string value) => label!.text = value;

    public void ShowValue(float value) => label!.text = string.Format(CultureInfo.InvariantCulture, format, value);
}
