using Raylib_cs;

// Opens a 1280 x 720 window and redraws all of it at 60 frames a second until closed or for the seconds given.
// It prints the same two moments the game logs, so a script can set the two side by side.
double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : double.PositiveInfinity;
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(1280, 720, "empty");
Console.Error.WriteLine("window open");
Raylib.SetTargetFPS(60);
bool first = true;
while (!Raylib.WindowShouldClose() && Raylib.GetTime() < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 107, 60, 255));
    Raylib.DrawText("empty window", 20, 20, 20, Color.White);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.Error.WriteLine("first frame on screen");
    }
}
Raylib.CloseWindow();
