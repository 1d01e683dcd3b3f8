using Raylib_cs;
using Tracklayer.Desktop.Rendering;
using Tracklayer.Engine.Rendering;
using Tracklayer.Game.Levels;
using Tracklayer.PhotoGen;

// Renders the ride photos of every level with the game's own renderer: each level is ridden headless with the real
// coaster rig up to the moment of a shot, a camera is placed beside the train, and one frame is drawn in a window and
// written as a PNG named after the level's photo keys. Needs a display: run under xvfb-run -a.
//   PhotoGen [--levels DIR] [--out DIR] [--only 01,04] [--size 512x504]
// To look a level over instead, "--chase AT" draws the player's view at that share of the ride, and "--shot
// AT,EX,EY,EZ,LX,LY,LZ,FOV" a photo from an eye and a look-at point given in the train's frame (sideways, up, ahead);
// either writes <level file>-<chase|shot>.png into OUT (by default the current folder) and leaves the photos alone;
// "--corkscrew AT" asks for a corkscrew on the way there, at that share of the ride.
var root = FindRepositoryRoot();
var levelsFolder = Option("--levels") ?? Path.Combine(root, "assets", "levels");
var only = Option("--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries);
var size = (Option("--size") ?? "512x504").Split('x');
var (width, height) = (int.Parse(size[0]), int.Parse(size[1]));
Shot? lookOver = Option("--chase") is { } chaseAt ? Shots.Chase(double.Parse(chaseAt, System.Globalization.CultureInfo.InvariantCulture))
    : Option("--shot") is { } shotText ? Shots.Parse("shot", shotText) : null;
if (lookOver is not null && Option("--corkscrew") is { } twistAt)
{
    lookOver = lookOver with { CorkscrewAt = double.Parse(twistAt, System.Globalization.CultureInfo.InvariantCulture) };
}

var output = Option("--out") ?? (lookOver is null ? Path.Combine(root, "assets", "Resources") : ".");

if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("error: no display to draw on; run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
    return 1;
}

// The photos may not exist yet: that is what this program is for, so every picture counts as present.
var (levels, faults) = LevelLoader.LoadAll(levelsFolder, _ => true);
if (faults.Count > 0)
{
    Console.Error.WriteLine(string.Join(Environment.NewLine, faults));
    return 1;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
Raylib.InitWindow(width, height, "PhotoGen");
try
{
    using var renderer = new SceneRenderer();
    foreach (var level in levels)
    {
        if (only is not null && !only.Any(o => level.File.StartsWith(o, StringComparison.Ordinal)))
        {
            continue;
        }

        var template = LevelBuilder.CreateTemplate(level);
        var shots = lookOver is null ? Shots.For(level) : [lookOver];
        for (var i = 0; i < shots.Count && (lookOver is not null || i < level.Photos.Count); i++)
        {
            using var scene = new RideScene(level, template, width, height);
            scene.RideTo(shots[i]);
            var path = lookOver is null
                ? Path.Combine(output, level.Photos[i] + ".png")
                : Path.Combine(output, $"{Path.GetFileNameWithoutExtension(level.File)}-{lookOver.Suffix}.png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = Capture(renderer, scene, width, height);
            File.WriteAllBytes(path, bytes);
            Console.WriteLine($"{path}: {level.Name} at {scene.Percent:0.00}, {bytes.Length / 1024} KB");
        }
    }
}
finally
{
    Raylib.CloseWindow();
}

return 0;

static unsafe byte[] Capture(SceneRenderer renderer, RideScene scene, int width, int height)
{
    // Twice: the first frame uploads the meshes; the second is the picture.
    byte[]? png = null;
    for (var pass = 0; pass < 2; pass++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.Draw(scene.Engine, width, height);
        Rlgl.DrawRenderBatchActive();
        if (pass == 1)
        {
            var image = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
                png = PngEncoder.Encode(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        Raylib.EndDrawing();
    }

    return png!;
}

string? Option(string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tracklayer.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("Run from inside the repository.");
}
