using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// Opens a window of the given size and draws one picture over all of it at the given rate until
// closed or stopped: the least a Raylib-cs program pays to keep a still screen on show. It paces
// its frames by sleeping to each frame's deadline, as the game does, so neither spins.
// usage: Orvanta.IdleWindow PICTURE [WIDTH HEIGHT FPS]
var picture = args.Length > 0 ? args[0] : throw new ArgumentException("usage: Orvanta.IdleWindow PICTURE [WIDTH HEIGHT FPS]");
var width = args.Length > 2 ? int.Parse(args[1]) : 1280;
var height = args.Length > 2 ? int.Parse(args[2]) : 720;
var fps = args.Length > 3 ? int.Parse(args[3]) : 30;
var stop = false;
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    stop = true;
});

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "idle window");
var texture = Raylib.LoadTexture(picture);
Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
var source = new Rectangle(0, 0, texture.Width, texture.Height);
var target = new Rectangle(0, 0, width, height);
var period = TimeSpan.FromSeconds(1.0 / fps);
var clock = Stopwatch.StartNew();
var deadline = clock.Elapsed;
Console.WriteLine("idle window open");
Console.Out.Flush();
while (!stop && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, Color.White);
    Raylib.EndDrawing();
    deadline += period;
    var wait = deadline - clock.Elapsed;
    if (wait > TimeSpan.Zero)
        Thread.Sleep(wait);
    else
        deadline = clock.Elapsed;
}
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
return 0;
