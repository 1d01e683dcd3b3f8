/*
 * Checks that Velk.Log wraps a message in colour markup and sends it, with its context object, to
 * the log of the current engine.
 */
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Mathematics;

namespace VelkLibrary.Tests.Util;

public sealed class LogTests
{
    /// <summary>
    /// Channels are multiplied by 255, cut to whole numbers and kept to their low byte: 0.5 gives
    /// 127 or 7F, and 2 gives 510, which wraps to 254 or FE. Alpha has no effect, a null colour
    /// means white, and braces in the message are not treated as format items.
    /// </summary>
    public static TheoryData<string, Color?, string> Lines => new()
    {
        { "Hi", null, "<color=#FFFFFF>Hi</color>" },
        { "x", new Color(1f, 0f, 0f, 1f), "<color=#FF0000>x</color>" },
        { "half", new Color(0.5f, 0f, 1f, 0f), "<color=#7F00FF>half</color>" },
        { "<b>{0}</b>", new Color(0f, 0.5f, 0f), "<color=#007F00><b>{0}</b></color>" },
        { "wrap", new Color(2f, -0.002f, 1.0039216f), "<color=#FE0000>wrap</color>" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Log_writes_the_colour_markup_as_an_information_entry(string message, Color? color, string expected)
    {
        var engine = new GameEngine();
        var sink = new CaptureLogSink();
        engine.Log.AddSink(sink);
        var highlight = new object();
        using (engine.MakeCurrent())
        {
            Velk.Log(message, color, highlight);
        }

        var entry = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.Equal(expected, entry.Message);
        Assert.Same(highlight, entry.Context);
    }
}
