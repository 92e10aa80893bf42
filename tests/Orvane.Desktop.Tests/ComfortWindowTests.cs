using System.Diagnostics;
using System.Text;

namespace Orvane.Desktop.Tests;

/// <summary>
/// The reading comforts in the real window, through the X server's own pointer and keys: the mouse wheel
/// and PageUp roll the story back, the right button opens the game menu, and Escape answers no to the
/// confirmation asked before leaving the story.
/// </summary>
[Collection(nameof(DisplayFixture))]
public sealed class ComfortWindowTests(DisplayFixture display)
{
    const string Xdotool = "/usr/bin/xdotool";

    sealed class Salida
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

        public int Veces(string fragmento)
        {
            string t = Texto;
            int n = 0;
            for (int i = t.IndexOf(fragmento, StringComparison.Ordinal); i >= 0; i = t.IndexOf(fragmento, i + 1, StringComparison.Ordinal)) n++;
            return n;
        }

        public bool Esperar(string fragmento, int segundos, int veces = 1)
        {
            var hasta = DateTime.UtcNow.AddSeconds(segundos);
            while (DateTime.UtcNow < hasta)
            {
                if (Veces(fragmento) >= veces) return true;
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
        var salida = p.StandardOutput.ReadToEndAsync();
        // A search that never finds its window must fail the test, not hang the run.
        if (!p.WaitForExit(20_000)) p.Kill(true);
        return salida.Wait(5_000) ? salida.Result.Trim() : "";
    }

    // Press and release a moment apart, so the window's poll sees both; the point is in the window's pixels.
    static void Boton(string pantalla, string ventana, int x, int y, string boton)
    {
        X(pantalla, "mousemove", "--window", ventana, x.ToString(), y.ToString());
        Thread.Sleep(150);
        X(pantalla, "mousedown", boton);
        Thread.Sleep(150);
        X(pantalla, "mouseup", boton);
        Thread.Sleep(150);
    }

    static void Tecla(string pantalla, string tecla)
    {
        X(pantalla, "keydown", tecla);
        Thread.Sleep(150);
        X(pantalla, "keyup", tecla);
        Thread.Sleep(150);
    }

    [SkippableFact]
    public void TheWheelAndPageUpRollBackAndEscapeAnswersNoToLeavingTheStory()
    {
        Skip.If(display.Display == null, display.Problem);
        Skip.IfNot(File.Exists(Xdotool), "xdotool is not installed (apt-get install xdotool): the test moves the pointer through it");
        string pantalla = display.Display!;
        var datos = WindowRun.TempDir("comodidades");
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
            Assert.True(salida.Esperar("Menu: PLAZA", 60), "the first menu did not open:\n" + salida.Texto);
            string ventana = X(pantalla, "search", "--sync", "--onlyvisible", "--name", "^Brumaria$").Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(ventana), "no Brumaria window on " + pantalla);

            // Wheel up (X button 4) over the story: one step back, from the menu to the line before it.
            X(pantalla, "mousemove", "--window", ventana, "640", "360");
            Thread.Sleep(150);
            X(pantalla, "click", "4");
            Assert.True(salida.Esperar("Retroceso atras: paso", 10), "the wheel did not roll back:\n" + salida.Texto);
            Tecla(pantalla, "Prior");
            Assert.True(salida.Esperar("Retroceso atras: paso", 10, veces: 2), "PageUp did not roll back:\n" + salida.Texto);
            X(pantalla, "click", "5");
            Assert.True(salida.Esperar("Retroceso adelante: paso", 10), "the wheel down did not step forward:\n" + salida.Texto);

            // The right button opens the game menu; "Pantalla de título" asks; Escape is no.
            Boton(pantalla, ventana, 640, 360, "3");
            // "Pantalla de título" sits at (960, 665) of the canvas: (640, 443) in a 1280x720 window.
            Boton(pantalla, ventana, 640, 443, "1");
            Assert.True(salida.Esperar("Confirmacion: ¿Volver al título?", 10), "leaving the story did not ask:\n" + salida.Texto);
            Tecla(pantalla, "Escape");
            Assert.True(salida.Esperar("Confirmacion: no", 10), "Escape did not answer no:\n" + salida.Texto);
            Assert.DoesNotContain("ERROR", salida.Texto);
        }
        finally
        {
            if (!juego.HasExited) juego.Kill(true);
            juego.WaitForExit(5000);
        }
    }
}
