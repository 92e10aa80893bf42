/*
 * Checks the device layer: the DeviceInfo facade, platform names, and DesktopDevice's data folder,
 * arguments and opening of web addresses. DeviceInfo.Use swaps the current device, so each test
 * instance remembers the one it found and Dispose puts it back. FakeDevice supplies a fixed clock
 * and records requests, while DesktopDevice takes a Launcher delegate, so no browser is started.
 * The log is cleared before each test because some of them search its recent lines.
 */
using System.Diagnostics;
using System.Globalization;
using Orvane.Core.Device;
using Orvane.Core.Tests.Stores;

namespace Orvane.Core.Tests.Device;

[Collection(nameof(UnoPorProceso))]
public class DeviceTests : IDisposable
{
    readonly TempDir dir = new();
    /// <summary>
    /// Field initialisers run before the test body, so this is read before any test calls Use.
    /// </summary>
    readonly IDevice previous = DeviceInfo.Current;

    public DeviceTests() => Log.ClearRecent();

    public void Dispose()
    {
        DeviceInfo.Use(previous);
        dir.Dispose();
    }

    /// <summary>
    /// In a .NET date format the slash stands for the culture's own date separator, so one format
    /// gives 02/03/2024 for en-GB and 02.03.2024 for de-DE.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "02/03/2024 14:05:09")]
    [InlineData("es-ES", "02/03/2024 14:05:09")]
    [InlineData("de-DE", "02.03.2024 14:05:09")]
    // Cultures whose own calendar is not the Gregorian one still write the Gregorian date.
    [InlineData("th-TH", "02/03/2024 14:05:09")]
    [InlineData("fa-IR", "02/03/2024 14:05:09")]
    public void TheLocalTimeIsFormattedInTheCurrentCultureWithTheGregorianCalendar(string culture, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            DeviceInfo.Use(new FakeDevice(dir.Path));
            // With the Buddhist calendar that th-TH uses by default, the year would read 2567
            // instead of 2024.
            Assert.Equal(expected, DeviceInfo.FormatNow("dd/MM/yyyy HH:mm:ss"));
            // The culture itself is left as it was.
            Assert.Equal(culture, CultureInfo.CurrentCulture.Name);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void ABadFormatThrowsForTheCallerToHandle()
    {
        DeviceInfo.Use(new FakeDevice(dir.Path));
        // A lone percent sign is not a valid .NET date format, and FormatNow lets the exception
        // through.
        Assert.Throws<FormatException>(() => DeviceInfo.FormatNow("%"));
    }

    [Theory]
    [InlineData("ANDROID", Platform.Android)]
    [InlineData("ios", Platform.IOS)]
    [InlineData(" Editor ", Platform.Editor)]
    public void PlatformNamesReadAndWrite(string name, Platform platform)
    {
        Assert.True(PlatformNames.TryParse(name, out var p));
        Assert.Equal(platform, p);
        // Parsing ignores case and outer spaces, while writing gives capitals: " Editor " is read
        // as Editor and written back as EDITOR.
        Assert.Equal(name.Trim().ToUpperInvariant(), PlatformNames.Of(p));
    }

    [Fact]
    public void TheDesktopPlaysAnAndroidPhoneThatIsOnlineUntilToldOtherwise()
    {
        var d = new DesktopDevice(dir.Path);
        DeviceInfo.Use(d);
        Assert.Equal("ANDROID", DeviceInfo.PlatformName);
        Assert.True(DeviceInfo.InternetReachable);
        Assert.False(PlatformNames.TryParse("WINDOWS", out _));

        // Options the device knows are taken out together with their values, --offline having
        // none; the others come back in their order for the caller to read.
        var rest = d.ApplyArguments(new[] { "--content", "c", "--data", dir.File("otra"), "--platform", "ios", "--offline", "--version", "2.1.0", "--frames", "3" });

        Assert.Equal(new[] { "--content", "c", "--frames", "3" }, rest);
        Assert.Equal(dir.File("otra"), DeviceInfo.DataPath);
        Assert.True(Directory.Exists(dir.File("otra")));
        Assert.Equal("IOS", DeviceInfo.PlatformName);
        Assert.False(DeviceInfo.InternetReachable);
        Assert.Equal("2.1.0", DeviceInfo.Version);
    }

    [Fact]
    public void AnUnknownPlatformIsAnErrorLineAndChangesNothing()
    {
        var d = new DesktopDevice(dir.Path);
        d.ApplyArguments(new[] { "--platform", "WINDOWS" });
        // The platform stays at the Android default that a new DesktopDevice starts with.
        Assert.Equal(Platform.Android, d.Platform);
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains("WINDOWS"));
    }

    [Fact]
    public void TheDataFolderIsCreatedForTheOwnerOnly()
    {
        string path = dir.File("Orvane");
        var d = new DesktopDevice(path);
        // Constructing the device creates nothing; reading DataPath does. The order of these
        // checks therefore matters.
        Assert.False(Directory.Exists(path));
        Assert.Equal(path, d.DataPath);
        Assert.True(Directory.Exists(path));
        // Unix file modes cannot be read on Windows, so only the folder's existence is checked
        // there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used. A relative, empty or missing one falls back to
    /// .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/ana", "/xdg/data/Orvane")]
    [InlineData("relative/data", "/home/ana", "/home/ana/.local/share/Orvane")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/Orvane")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/Orvane")]
    public void TheDefaultDataFolderFollowsTheXdgRule(string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The variables are passed in as a lookup function, so the environment of the test process
        // is neither read nor changed.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DesktopDevice.DefaultDataPath(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void FilesAreListedByPatternInNameOrderWithoutSubfolders()
    {
        foreach (var name in new[] { "b.ogg", "A.ogg", "a.ogg", "c.OGG", "d.ogg.txt", "e.wav" }) File.WriteAllText(dir.File(name), "x");
        Directory.CreateDirectory(dir.File("sub"));
        File.WriteAllText(dir.File(Path.Combine("sub", "f.ogg")), "x");
        // A folder whose name fits the pattern, to show that only files are listed.
        Directory.CreateDirectory(dir.File("g.ogg"));
        var d = new FakeDevice(dir.Path);

        // Order is by character code, capitals first. The pattern is case-sensitive and must fit
        // the whole name, which leaves out c.OGG and d.ogg.txt.
        Assert.Equal(new[] { "A.ogg", "a.ogg", "b.ogg" }, d.ListFiles(dir.Path, "*.ogg").Select(Path.GetFileName));
        // The six files written above, with A.ogg and a.ogg counted separately; the folders sub
        // and g.ogg are not counted.
        Assert.Equal(6, d.ListFiles(dir.Path).Count);
        Assert.All(d.ListFiles(dir.Path), p => Assert.True(Path.IsPathRooted(p)));
        Assert.Throws<DirectoryNotFoundException>(() => d.ListFiles(dir.File("nope"), "*.ogg"));
    }

    [Fact]
    public void TheBrowserGetsTheAddressAsOneArgumentOfXdgOpenNeverAShell()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var started = new List<ProcessStartInfo>();
        // Stands in for starting a process: it keeps the start information and reports success.
        var d = new DesktopDevice(dir.Path) { Launcher = s => { started.Add(s); return true; } };

        Assert.True(d.OpenUrl("https://orvane.example/engine/restorepassword.php?l=es&x=$(id);`id`|id"));

        var s = Assert.Single(started);
        Assert.Equal("xdg-open", s.FileName);
        Assert.False(s.UseShellExecute);
        // ArgumentList hands over each entry as one argument, whereas text in Arguments would be
        // split at spaces.
        Assert.Equal("", s.Arguments);
        var arg = Assert.Single(s.ArgumentList);
        // The opener gets the address in its escaped form, where for example the vertical bar
        // becomes %7C.
        Assert.Equal(new Uri("https://orvane.example/engine/restorepassword.php?l=es&x=$(id);`id`|id").AbsoluteUri, arg);
        Assert.StartsWith("https://orvane.example/", arg);
    }

    /// <summary>
    /// The rows cover other schemes, text that is no address, an address without a host and one
    /// with a line break inside.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=orvane")]
    [InlineData("--help")]
    [InlineData("rm -rf /")]
    [InlineData("")]
    [InlineData("http://")]
    [InlineData("https://orvane.example/\nsecond")]
    public void OnlyHttpAddressesReachTheBrowser(string url)
    {
        int launches = 0;
        var d = new DesktopDevice(dir.Path) { Launcher = _ => { launches++; return true; } };
        Assert.False(d.OpenUrl(url));
        // The refusal comes before the launcher is called, and the fake device below keeps the
        // same rule.
        Assert.Equal(0, launches);
        var fake = new FakeDevice(dir.Path);
        Assert.False(fake.OpenUrl(url));
        Assert.Empty(fake.OpenedUrls);
    }

    [Fact]
    public void AMissingOpenerIsAnErrorLineNotACrash()
    {
        // On Linux, .NET throws this exception with code 2 when the program to start does not
        // exist.
        var d = new DesktopDevice(dir.Path) { Launcher = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory") };
        Assert.False(d.OpenUrl("https://orvane.example/"));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR") && l.Contains("navegador"));
    }

    [Fact]
    public void QuitClipboardScreenshotsAndSleepGoThroughTheFacade()
    {
        var fake = new FakeDevice(dir.Path);
        DeviceInfo.Use(fake);
        int quits = 0;
        fake.QuitRequestedEvent += () => quits++;

        DeviceInfo.Quit();
        // The second call changes nothing: the event is raised once, as the count below shows.
        DeviceInfo.Quit();
        DeviceInfo.ClipboardText = "[Kira feliz]=[#EXPBISH#=Kira]";
        DeviceInfo.RequestScreenshot("a.png");
        DeviceInfo.RequestScreenshot("b.png");
        DeviceInfo.ScreenSleep = ScreenSleep.Never;
        Assert.True(DeviceInfo.OpenUrl("https://orvane.example/store"));

        Assert.True(DeviceInfo.QuitRequested);
        Assert.Equal(1, quits);
        Assert.Equal("[Kira feliz]=[#EXPBISH#=Kira]", DeviceInfo.ClipboardText);
        // Screenshot requests wait in a queue: both are kept, they come out in the order made, and
        // a third try finds none.
        Assert.True(fake.TryTakeScreenshotRequest(out var first));
        Assert.True(fake.TryTakeScreenshotRequest(out var second));
        Assert.False(fake.TryTakeScreenshotRequest(out _));
        Assert.Equal(("a.png", "b.png"), (first, second));
        Assert.Equal(ScreenSleep.Never, fake.ScreenSleep);
        Assert.Equal(new[] { "https://orvane.example/store" }, fake.OpenedUrls);
        Assert.Equal(new DateTime(2024, 3, 2, 14, 5, 9), DeviceInfo.Now);
    }
}
