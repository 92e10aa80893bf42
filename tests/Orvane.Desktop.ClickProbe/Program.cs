using Orvane.Core.Input;
using Orvane.Desktop.Platform;

// Opens the game's window (title from the first argument), then prints "ventana" once it is up and
// "toque X,Y" for every left press the game's input takes, until stdin closes or a minute passes.
var window = new GameWindow();
if (!window.Open(640, 360, args.Length > 0 ? args[0] : "ClickProbe", vsync: false))
    return 1;
var input = new SdlInput();
var state = new InputState();
var end = DateTime.UtcNow.AddMinutes(1);
bool closed = false;
new Thread(() => { Console.In.ReadToEnd(); closed = true; }) { IsBackground = true }.Start();
Console.Out.WriteLine("ventana");
Console.Out.Flush();
while (!closed && !window.CloseRequested && DateTime.UtcNow < end)
{
    window.Wait(0.05);
    bool more;
    do
    {
        more = input.Feed(state, window.Events);
        if (state.GetMouseButtonDown(0))
        {
            Console.Out.WriteLine($"toque {state.MousePosition.X},{state.MousePosition.Y}");
            Console.Out.Flush();
        }
        state.EndFrame();
    } while (more);
}
window.Dispose();
return 0;
