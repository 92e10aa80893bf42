using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare Raylib-cs window drawing what a story screen is made of at its simplest: a background, the
// dialogue band and one line in the game's font. Measured beside the desktop build, it shows what the
// window, GL and the runtime cost before any of the game's own work.
//   --size WxH   window size (1280x720)
//   --wait       draw only when an event comes, as the game does on a still screen
//   --frames N   close after N frames (a check that it runs); otherwise it runs until closed
int width = 1280, height = 720, frames = 0;
bool wait = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--wait": wait = true; break;
        case "--size" when i + 1 < args.Length:
            var wh = args[++i].Split('x');
            width = int.Parse(wh[0], CultureInfo.InvariantCulture);
            height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            break;
        case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}; usage: [--size WxH] [--wait] [--frames N]");
            return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Orvane bare window");
if (wait) Raylib.EnableEventWaiting();

// The game's own face when run from a clone, else the system's copy of the same font.
string? face = new[] { Path.Combine(AppContext.BaseDirectory, "../../../../../content/Fonts/DejaVuSans.ttf"), "content/Fonts/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }
    .Select(Path.GetFullPath).FirstOrDefault(File.Exists);
const string line = "¿Quién anda ahí? La niebla no deja ver el muelle.";
int size = height / 18;
// Printable ASCII and the Spanish letters, as the game's atlases hold (with only the line's letters raylib's
// packer sizes its picture too small and drops some).
var letters = Enumerable.Range(32, 95).Concat("áéíóúüñÁÉÍÓÚÜÑ¿¡".Select(c => (int)c)).ToArray();
var font = face != null ? Raylib.LoadFontEx(face, size, letters, letters.Length) : Raylib.GetFontDefault();

for (int n = 0; !Raylib.WindowShouldClose() && (frames == 0 || n < frames); n++)
{
    int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(24, 28, 44, 255));
    Raylib.DrawRectangle(w / 12, h * 7 / 10, w * 10 / 12, h / 4, new Color(0, 0, 0, 170));
    Raylib.DrawTextEx(font, line, new Vector2(w / 12 + size, h * 7 / 10 + size), size, 1, Color.White);
    Raylib.EndDrawing();
}
if (face != null) Raylib.UnloadFont(font);
Raylib.CloseWindow();
return 0;
