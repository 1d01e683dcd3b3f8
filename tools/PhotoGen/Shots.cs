using System.Globalization;
using System.Numerics;
using Tracklayer.Game.Levels;

namespace Tracklayer.PhotoGen;

/// <summary>The photos taken of each level: a close one of the riders' faces and a wider one with the rail laid behind.</summary>
public static class Shots
{
    public static IReadOnlyList<Shot> For(LevelData level) =>
    [
        new("a", 0.3, null, Eye: new Vector3(-3.2f, 1.8f, 6f), Look: new Vector3(0f, 0.5f, -2.5f), FieldOfView: 48f),
        level.File.StartsWith("04", StringComparison.Ordinal)

            // The spiral seen from outside, from above the trees: its turns stacked under the train.
            ? new("b", 0.62, 0.5, Eye: new Vector3(-13f, 9f, 12f), Look: new Vector3(5f, -4f, -6f), FieldOfView: 64f)
            : new("b", 0.62, 0.5, Eye: new Vector3(5.5f, 8f, 14f), Look: new Vector3(0f, 0f, -8f), FieldOfView: 56f),
    ];

    /// <summary>A shot given on the command line: "at,eyeX,eyeY,eyeZ,lookX,lookY,lookZ,fov".</summary>
    public static Shot Parse(string suffix, string text)
    {
        var v = text.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        if (v.Length != 8)
        {
            throw new FormatException($"A shot is 8 numbers: at, eye x, y, z, look x, y, z, field of view; not \"{text}\".");
        }

        return new Shot(suffix, v[0], null, new Vector3(v[1], v[2], v[3]), new Vector3(v[4], v[5], v[6]), v[7]);
    }

    /// <summary>The game's own view at <paramref name="at"/>: from the rig's camera target, looking back at the riders.</summary>
    public static Shot Chase(double at) => new("chase", at, null, Vector3.Zero, Vector3.Zero) { FromCameraTarget = true };
}
