/*
 * Splits the arguments into an optional sheet path and an output folder, then paints, encodes and
 * writes the pictures in table order. The rasters stay in memory so the sheet can reuse them
 * without painting twice. The repository is searched for only when no folder is given.
 */
using Tracklayer.ArtGen;
using Tracklayer.Engine.Rendering;

// Paints the screens' pictures and writes them as PNG files into assets/Resources/UI (or the folder given). With
// "--sheet FILE" it also lays them all out over a checkerboard in one picture, to look them over at a glance.
var sheetAt = Array.IndexOf(args, "--sheet");
// A trailing --sheet with no value leaves this null, so no sheet is written.
string? sheetPath = sheetAt >= 0 && sheetAt + 1 < args.Length ? args[sheetAt + 1] : null;
// Without the sheetAt < 0 test, a missing flag (-1) would make sheetAt + 1 drop argument 0, the
// folder.
var rest = args.Where((_, i) => sheetAt < 0 || (i != sheetAt && i != sheetAt + 1)).ToArray();
var folder = rest.Length > 0 ? rest[0] : Path.Combine(FindRepositoryRoot(), "assets", "Resources", "UI");
// Creates the output folder as well; names such as Photos/Ride1 need the subfolder before writing.
Directory.CreateDirectory(Path.Combine(folder, "Photos"));

// MeterArc needs a lambda because a method with an optional parameter does not convert to
// Func<Raster>.
var pictures = new (string Name, Func<Raster> Paint)[]
{
    ("BarTrack", UiPictures.BarTrack),
    ("BarFill", UiPictures.BarFill),
    ("MeterArc", () => UiPictures.MeterArc()),
    ("Needle", UiPictures.Needle),
    ("RoundButton", UiPictures.RoundButton),
    ("RadialDisc", UiPictures.RadialDisc),
    ("LoopIcon", UiPictures.LoopIcon),
    ("CorkscrewIcon", UiPictures.CorkscrewIcon),
    ("Hand", UiPictures.Hand),
    ("TapRing", UiPictures.TapRing),
    ("PhotoFrame", UiPictures.PhotoFrame),
    ("NextButton", UiPictures.NextButton),
    ("SmallButton", UiPictures.SmallButton),
    ("Rays", UiPictures.Rays),
    ("Photos/Ride1", RidePhotos.Day),
    ("Photos/Ride2", RidePhotos.Dusk),
    ("Photos/Ride3", RidePhotos.Night),
};

var painted = new List<Raster>();
foreach (var (name, paint) in pictures)
{
    var raster = paint();
    painted.Add(raster);
    var path = Path.Combine(folder, name + ".png");
    File.WriteAllBytes(path, PngEncoder.Encode(raster.Width, raster.Height, raster.ToBytes()));
    Console.WriteLine($"{path} ({raster.Width} x {raster.Height})");
}

if (sheetPath is not null)
{
    var sheet = ContactSheet.Lay(painted, 1400);
    File.WriteAllBytes(sheetPath, PngEncoder.Encode(sheet.Width, sheet.Height, sheet.ToBytes()));
    Console.WriteLine($"{sheetPath} ({sheet.Width} x {sheet.Height})");
}

static string FindRepositoryRoot()
{
    // Starts at the program's own directory, not the current one, and stops when the root's Parent
    // is null.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tracklayer.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("Run from inside the repository, or give the output folder as the first argument.");
}
