using System.Numerics;
using Raylib_cs;
using Tracklayer.Desktop.Rendering;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Rendering;
using Tracklayer.Engine.UI;

namespace Tracklayer.Desktop;

/// <summary>
/// Keeps the 3D picture portrait when the window is wider than the game's shape: the scene is drawn into an off-screen
/// picture of the portrait size and laid in the middle of the window, between bars, where the screens are drawn too.
/// </summary>
internal sealed class PortraitView : IDisposable
{
    private RenderTexture2D target;
    private (int Width, int Height) size;

    public void Draw(SceneRenderer scene, GameEngine engine, int width, int height, Camera? only = null)
    {
        var view = CanvasViewport.Compute(width, height, CanvasViewport.DefaultReferenceResolution).PixelRect;
        if (view.Width >= width)
        {
            scene.Draw(engine, width, height, only);
            return;
        }

        var (w, h) = ((int)view.Width, (int)view.Height);
        if (size != (w, h))
        {
            Release();
            target = Raylib.LoadRenderTexture(w, h);
            size = (w, h);
        }

        Raylib.BeginTextureMode(target);
        scene.Draw(engine, w, h, only);
        Raylib.EndTextureMode();

        // Render textures hold their picture upside down: a negative source height turns it the right way up.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(view.X, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (size.Width > 0)
        {
            Raylib.UnloadRenderTexture(target);
            size = default;
        }
    }
}
