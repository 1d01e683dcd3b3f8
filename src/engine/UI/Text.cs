namespace Tracklayer.Engine.UI;

/// <summary>
/// A label drawn in the bundled typeface inside the element's rectangle. Sizes are in canvas units, so text keeps
/// its proportions at any window size. With <see cref="wrap"/> on, lines break between words to fit the rectangle's
/// width; explicit line breaks always break.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>The height of a line of text in canvas units (the typeface's em size).</summary>
    public int fontSize = 36;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public bool wrap = true;

    /// <summary>Line advance as a multiple of the typeface's natural line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>Draws with the bold face of the typeface.</summary>
    public bool bold;
}
