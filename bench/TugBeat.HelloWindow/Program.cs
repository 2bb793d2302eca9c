using Raylib_cs;

// The same flags and size as the game's window (resizable, vsync, 1280x720), so the difference between the two runs
// is the game's own work, not the cost of getting a GL window from the display.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Hello");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("hello-window: no window");
    return 1;
}

Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.DrawText("Hello, World!", 20, 20, 20, Color.White);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
