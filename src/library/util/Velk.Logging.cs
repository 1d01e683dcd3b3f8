using System.Globalization;
using Tracklayer.Engine.Mathematics;

namespace VelkLibrary;

public static partial class Velk
{
    /// <summary>
    /// Writes <paramref name="message"/> wrapped in colour markup (white when no colour is given) as an information
    /// entry, with <paramref name="highlight"/> as the entry's context.
    /// </summary>
    public static void Log(string message, Color? color = null, object? highlight = null)
    {
        var c = color ?? Color.White;
        var text = string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}", ToByte(c.R))
            + string.Format(CultureInfo.InvariantCulture, "{0:X2}", ToByte(c.G))
            + string.Format(CultureInfo.InvariantCulture, "{0:X2}>{1}</color>", ToByte(c.B), message);
        LibraryEngine.Current.Log.Info(text, highlight);
    }

    // Truncated, not rounded, and not clamped: 0.5 gives 127, and out-of-range channels wrap to their low byte.
    private static byte ToByte(float channel) => unchecked((byte)(int)(channel * 255f));
}
