using Raylib_cs;

// Opens a window, draws one frame, says so and closes: what any Raylib-cs program pays before
// its first picture.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "first frame");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.DrawText("first frame", 40, 40, 40, Color.White);
Raylib.EndDrawing();
Console.WriteLine("first frame");
Console.Out.Flush();
Raylib.CloseWindow();
return 0;
