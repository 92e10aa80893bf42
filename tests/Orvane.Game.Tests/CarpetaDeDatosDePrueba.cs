using System.Runtime.CompilerServices;

namespace Orvane.Game.Tests;

/// <summary>
/// The default data folder of a test run. Tests that play without a device of their own reach the desktop
/// device's default folder, which is the player's real one (the XDG data folder): pointed at a folder of the
/// run instead, they neither touch it nor leave anything behind.
/// </summary>
static class CarpetaDeDatosDePrueba
{
#pragma warning disable CA2255 // set before any test builds a device: a test run has no other start-up hook
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Usar()
    {
        string carpeta = Path.Combine(Path.GetTempPath(), $"orvane-game-tests-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", carpeta);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(carpeta, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
