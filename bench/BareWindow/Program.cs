using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a window as the app does, loads one font file at the app's atlas size, draws one frame with it and prints
// "first_frame_ms=X", the time from the process's start to that frame being shown. Run it beside the app's own
// `stats` line under the same display: `dotnet run -c Release --project bench/BareWindow -- FONT.ttf`.
string font = args.Length > 0 ? args[0] : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(450, 800, "bare");
var loaded = Raylib.LoadFontEx(font, 64, null, 0);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.White);
Raylib.DrawTextEx(loaded, "Veridan", new System.Numerics.Vector2(20, 20), 32, 0, Color.Black);
Raylib.EndDrawing();
double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={ms:0.0}"));
Raylib.UnloadFont(loaded);
Raylib.CloseWindow();
