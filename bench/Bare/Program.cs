using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare window for comparison with the game: the same 540x960 window with 4x multisampling, 260 cubes
// and a line of text each frame, no frame cap. "--frames N" draws N frames and exits (default 1);
// "--no-msaa" opens the window without multisampling; "--first-frame" prints when the first frame was
// drawn, counted from the process start (which loads the process information and the local time zone,
// so the runs that time the whole program leave it out).
// "--cubes N" draws N cubes (12 triangles each) instead of 260, to compare frames at an equal number of triangles.
int frames = 1;
int cubes = 260;
bool multisampling = true;
bool firstFrame = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
    {
        frames = n;
        i++;
    }
    else if (args[i] == "--cubes" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) && c > 0)
    {
        cubes = c;
        i++;
    }
    else if (args[i] == "--no-msaa")
    {
        multisampling = false;
    }
    else if (args[i] == "--first-frame")
    {
        firstFrame = true;
    }
    else
    {
        Console.Error.WriteLine($"Unknown argument '{args[i]}'. Usage: Bare [--frames N] [--cubes N] [--no-msaa] [--first-frame]");
        return 2;
    }
}

const int Columns = 13;
int rows = (cubes + Columns - 1) / Columns;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags((multisampling ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Bare");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("Could not open the window.");
    return 1;
}

var clock = Stopwatch.StartNew();
var camera = new Camera3D(new Vector3(0, 26, -14), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 44, 52, 255));
    Raylib.BeginMode3D(camera);
    for (int row = 0; row < rows; row++)
    {
        for (int column = 0; column < Columns && (row * Columns) + column < cubes; column++)
        {
            var at = new Vector3(column - (Columns - 1) / 2f, 0, row - (rows - 1) / 2f);
            var color = (row + column) % 2 == 0 ? new Color(200, 170, 60, 255) : new Color(70, 130, 180, 255);
            Raylib.DrawCube(at, 0.9f, 0.4f, 0.9f, color);
        }
    }

    Raylib.EndMode3D();
    Raylib.DrawText($"Bare window, frame {frame + 1}", 20, 20, 32, Color.White);
    Raylib.EndDrawing();
    if (frame == 0 && firstFrame)
    {
        Console.WriteLine($"First frame {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after process start");
    }
}

double seconds = clock.Elapsed.TotalSeconds;
Console.WriteLine($"bare: {frames} frames, mean {seconds * 1000 / frames:0.000} ms");
Raylib.CloseWindow();
return 0;
