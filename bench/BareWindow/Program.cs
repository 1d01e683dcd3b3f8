using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The floor for the game's start-up: the least a Raylib-cs program does before its first frame is on screen (a window
// of the game's size, one cleared frame), then it closes. Prints the seconds from process start to that frame.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "BareWindow");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
var seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
Raylib.CloseWindow();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"firstFrameSeconds\":{seconds:0.####}}}"));
