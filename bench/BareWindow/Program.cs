using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// A window of the game's default size opened, cleared and swapped; it prints how long after the process
// started the first picture was shown, as the game's log does. Given a number of seconds, it goes on
// clearing and swapping at 60 frames a second that long (the memory benchmark reads what it holds), then closes.
var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 0;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(30, 30, 36, 255));
Raylib.EndDrawing();
var shown = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame shown {shown:F0} ms after the process started"));
Console.Out.Flush();
Raylib.SetTargetFPS(60);
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 30, 36, 255));
    Raylib.EndDrawing();
}

Raylib.CloseWindow();
return 0;
