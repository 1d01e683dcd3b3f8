using Raylib_cs;

namespace Tracklayer.Desktop;

/// <summary>Saves what has been drawn this frame as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>The data folder's folder for what the player saves to keep: screenshots and ride cards.</summary>
    public const string FolderName = "screenshots";

    /// <summary>
    /// Call between BeginDrawing and EndDrawing, after everything is drawn: it reads the back buffer before the swap.
    /// Raylib's own screenshot call drops the folder from the path, so the image is read and written here.
    /// </summary>
    public static bool Save(string path, TextWriter error)
    {
        var fullPath = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: could not create the folder for the screenshot '{fullPath}': {e.Message}");
            return false;
        }

        // Whatever is still batched would otherwise be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, fullPath))
            {
                error.WriteLine($"error: could not write the screenshot '{fullPath}'.");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        return true;
    }
}
