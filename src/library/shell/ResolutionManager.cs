using Tracklayer.Engine.Platform;

namespace VelkLibrary;

/// <summary>Classifies the screen's shape; read afresh each time, so it follows window and orientation changes.</summary>
public static class ResolutionManager
{
    /// <summary>The class of the current engine's screen.</summary>
    public static AspectRatio CurrentAspectRatio => Of(LibraryEngine.Current.Screen);

    internal static AspectRatio Of(ScreenModel screen) => Classify(screen.Width, screen.Height);

    /// <summary>The class of a screen of <paramref name="width"/> by <paramref name="height"/> pixels, in either orientation.</summary>
    internal static AspectRatio Classify(int width, int height)
    {
        var r = (float)width / height;

        // 1.7 and 0.63 are doubles, the ratio widened from float; both bounds are inclusive.
        if (r > 1f)
        {
            if (r >= 2f)
            {
                return AspectRatio._19_5x9;
            }

            return r >= 1.7 ? AspectRatio._16x9 : AspectRatio._4x3;
        }

        if (r <= 0.5f)
        {
            return AspectRatio._19_5x9;
        }

        return r <= 0.63 ? AspectRatio._16x9 : AspectRatio._4x3;
    }
}
