using System.Runtime.InteropServices;
using Orvane.Core.Stores;
using Orvane.Desktop;
using Orvane.Desktop.Platform;

NativeHeap.LimitArenas();

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(CommandLine.Help);
    return 0;
}
var options = CommandLine.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Orvane.Desktop: {error}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (WriterTools.Prepare(options) is { } warpError)
{
    Console.Error.WriteLine($"Orvane.Desktop: {warpError}");
    return 2;
}
using var app = new DesktopApp(options);
// SIGTERM (a logout, a kill) and SIGINT (Ctrl+C) close the game as its window does, so the options of the last
// seconds are written; the signal's default, ending the process at once, is held back until the loop has ended.
void Terminate(PosixSignalContext context)
{
    context.Cancel = true;
    Orvane.Core.Log.Line($"Senal {context.Signal}: se cierra el juego");
    app.RequestQuit();
}
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Terminate);
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Terminate);
try
{
    return app.Run();
}
finally
{
    WriterTools.Stop();
    // Whatever ends the loop, the player's options reach the disk.
    Prefs.Flush();
}
