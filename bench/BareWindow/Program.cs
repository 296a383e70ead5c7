using Raylib_cs;

// The yardstick for the game window's costs: a bare Raylib window of the same size that clears itself and
// draws one line of text at 60 frames a second, and nothing else.
//   BareWindow WIDTH HEIGHT [FRAMES]    quits after FRAMES frames (1: measures the start-up to the first frame)
var width = args.Length > 0 ? int.Parse(args[0]) : 540;
var height = args.Length > 1 ? int.Parse(args[1]) : 960;
long? frames = args.Length > 2 ? long.Parse(args[2]) : null;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Bare window");
Raylib.SetTargetFPS(60);
for (long frame = 1; !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkGreen);
    Raylib.DrawText("bare window", 20, 20, 20, Color.White);
    Raylib.EndDrawing();
    if (frame == frames)
        break;
}
Raylib.CloseWindow();
