using Raylib_cs;

// Opens a 1280x720 window, draws one frame and saves it to the PNG named on the command line.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tavro.BareWindow OUT.png");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGray);
Raylib.DrawText("first frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();
// TakeScreenshot would write beside the working directory; export the screen image to the path asked for.
var screen = Raylib.LoadImageFromScreen();
Raylib.ExportImage(screen, Path.GetFullPath(args[0]));
Raylib.UnloadImage(screen);
Raylib.CloseWindow();
return File.Exists(args[0]) ? 0 : 1;
