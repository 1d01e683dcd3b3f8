using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.UI;

/// <summary>
/// A dark rim around the <see cref="Text"/> on the same object, so that a label over a moving 3D view reads on light
/// and dark backgrounds alike. The rim is the label drawn again in <see cref="effectColor"/>, shifted all round by
/// <see cref="effectDistance"/> canvas units, under the label itself; the label's own alpha fades it too.
/// </summary>
public sealed class Outline : Component
{
    public Color effectColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>How far the rim reaches past the glyphs, in canvas units.</summary>
    public float effectDistance = 4f;
}
