using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a window of the program's size, shows one frame and writes the two times the program
// writes (window open, first frame shown) to the file named by QUORVI_STARTUP_MARKS.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare-window: the window could not be opened");
    return 1;
}
long opened = Stopwatch.GetTimestamp();
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.DrawText("bare window", 20, 20, 20, Color.White);
Raylib.EndDrawing();
long shown = Stopwatch.GetTimestamp();
Raylib.CloseWindow();
if (Environment.GetEnvironmentVariable("QUORVI_STARTUP_MARKS") is { Length: > 0 } path)
{
    File.WriteAllText(path, string.Create(CultureInfo.InvariantCulture, $"{opened} {shown}\n"));
}
return 0;
