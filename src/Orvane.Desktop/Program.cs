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
