namespace Orvane.Core.Device;

/// <summary>
/// A device for tests: a chosen data folder, a clock that reads what the test set, and a browser that
/// only records the addresses it was asked to open.
/// </summary>
public sealed class FakeDevice : DeviceBase
{
    readonly List<string> opened = new();

    public FakeDevice(string dataPath)
    {
        DataPath = dataPath;
    }

    public override string DataPath { get; set; }

    /// <summary>The local time the device reports (2 March 2024, 14:05:09 until set).</summary>
    public DateTime LocalTime { get; set; } = new(2024, 3, 2, 14, 5, 9, DateTimeKind.Local);

    public override DateTime Now => LocalTime;

    /// <summary>Addresses that passed the browser rule, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => opened;

    protected override bool Browse(Uri uri)
    {
        opened.Add(uri.AbsoluteUri);
        return true;
    }
}
