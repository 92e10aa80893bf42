using System.Diagnostics;
using System.Text;

namespace Orvane.Desktop.Tests;

/// <summary>
/// The demo chapter played in the real window: a click of the X pointer on a choice button reaches the
/// button through the window's input and the story jumps to that option's branch.
/// </summary>
[Collection(nameof(DisplayFixture))]
public sealed class ChoiceWindowTests(DisplayFixture display)
{
    const string Xdotool = "/usr/bin/xdotool";

    /// <summary>The game's output so far, line by line as the window writes it.</summary>
    internal sealed class Salida
    {
        readonly StringBuilder texto = new();

        public void Agregar(string? linea)
        {
            if (linea == null) return;
            lock (texto) texto.AppendLine(linea);
        }

        public string Texto
        {
            get { lock (texto) return texto.ToString(); }
        }

        public bool Esperar(string fragmento, int segundos)
        {
            var hasta = DateTime.UtcNow.AddSeconds(segundos);
            while (DateTime.UtcNow < hasta)
            {
                if (Texto.Contains(fragmento, StringComparison.Ordinal)) return true;
                Thread.Sleep(50);
            }
            return false;
        }
    }

    static string X(string pantalla, params string[] args)
    {
        var start = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = pantalla;
        using var p = Process.Start(start)!;
        string salida = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return salida.Trim();
    }

    // A press and a release a moment apart, as a hand makes them: both within one poll of the window
    // would be one state change that never shows as a press.
    static void Clic(string pantalla, string ventana, int x, int y)
    {
        X(pantalla, "mousemove", "--window", ventana, x.ToString(), y.ToString());
        Thread.Sleep(150);
        X(pantalla, "mousedown", "1");
        Thread.Sleep(150);
        X(pantalla, "mouseup", "1");
    }

    [SkippableFact]
    public void ClickingAChoiceButtonInTheWindowJumpsToThatBranch()
    {
        Skip.If(display.Display == null, display.Problem);
        Skip.IfNot(File.Exists(Xdotool), "xdotool is not installed (apt-get install xdotool): the test clicks through it");
        string pantalla = display.Display!;
        var datos = WindowRun.TempDir("opciones");
        var start = new ProcessStartInfo(WindowRun.Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--scene", "Brumaria2", "--chapter", "INTRODUCCION", "--fast", "--content", WindowRun.Content, "--data", datos, "--size", "1280x720" })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = pantalla;
        var salida = new Salida();
        using var juego = Process.Start(start)!;
        juego.OutputDataReceived += (_, e) => salida.Agregar(e.Data);
        juego.ErrorDataReceived += (_, e) => salida.Agregar(e.Data);
        juego.BeginOutputReadLine();
        juego.BeginErrorReadLine();
        try
        {
            // Fast-forward plays the opening lines; the story then waits on the first menu.
            Assert.True(salida.Esperar("Menu: PLAZA", 60), "the first menu did not open:\n" + salida.Texto);
            Assert.DoesNotContain("Opcion:", salida.Texto);
            string ventana = X(pantalla, "search", "--sync", "--onlyvisible", "--name", "^" + DesktopApp.GameName + "$").Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(ventana), "no Orvane window on " + pantalla);

            // The first button of the menu sits at (960, 300) of the 1920x1080 canvas: (640, 200) in a 1280x720 window.
            Clic(pantalla, ventana, 640, 200);

            Assert.True(salida.Esperar("Opcion: Subir al faro con Korvel -> Introduccion/Escena1_Plaza/LABEL: con_korvel", 20),
                "the click did not choose the first option:\n" + salida.Texto);
            // The story goes on from the branch to the next menu.
            Assert.True(salida.Esperar("Menu dinamico: ", 60), "the story did not go on after the choice:\n" + salida.Texto);
            Assert.DoesNotContain("con_betra", salida.Texto);
            Assert.DoesNotContain("ERROR", salida.Texto);
        }
        finally
        {
            if (!juego.HasExited) juego.Kill(true);
            juego.WaitForExit(5000);
        }
    }
}
