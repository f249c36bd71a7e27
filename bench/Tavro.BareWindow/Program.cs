using Raylib_cs;

// Opens a 1280x720 window, draws one frame (the picture named second, scaled to the window, if given) and saves it to
// the PNG named first, through Raylib's own encoder as a Raylib program would. With a picture there is a real frame
// to encode (a flat-shaded picture packs tighter than an exhibition's view, so if anything this side saves sooner).
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Tavro.BareWindow OUT.png [PICTURE]");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare");
Texture2D picture = args.Length == 2 ? Raylib.LoadTexture(args[1]) : default;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGray);
if (picture.Id != 0)
    Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(0, 0, 1280, 720), System.Numerics.Vector2.Zero, 0, Color.White);
Raylib.DrawText("first frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();
// TakeScreenshot would write beside the working directory; export the screen image to the path asked for.
var screen = Raylib.LoadImageFromScreen();
Raylib.ExportImage(screen, Path.GetFullPath(args[0]));
Raylib.UnloadImage(screen);
if (picture.Id != 0) Raylib.UnloadTexture(picture);
Raylib.CloseWindow();
return File.Exists(args[0]) ? 0 : 1;
