using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// Opens a window as the app does (resizable, no multisampled framebuffer), loads one font file at the size of the app's
// largest atlas in that window (48 px), draws one frame with it and prints "first_frame_ms=X", the time from the
// process's start to that frame being shown. Run it beside the app's own `stats` line under the same display:
// `dotnet run -c Release --project bench/BareWindow -- [FONT.ttf] [--hold SECONDS]`.
// With --hold it keeps drawing that frame for SECONDS more and then prints "rss_mib=R", its resident memory at rest,
// the yardstick for the app's `memory` step.
double hold = 0;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--hold" && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)) { hold = h; i++; }
    else rest.Add(args[i]);
}
string font = rest.Count > 0 ? rest[0] : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 800, "bare");
var loaded = Raylib.LoadFontEx(font, 48, null, 0);
Frame();
double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first_frame_ms={ms:0.0}"));
if (hold > 0)
{
    Raylib.SetTargetFPS(60);
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < hold && !Raylib.WindowShouldClose()) Frame();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rss_mib={Environment.WorkingSet / 1048576.0:0.0}"));
}
Raylib.UnloadFont(loaded);
Raylib.CloseWindow();

void Frame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.White);
    Raylib.DrawTextEx(loaded, "Veridan", new System.Numerics.Vector2(20, 20), 32, 0, Color.Black);
    Raylib.EndDrawing();
}
