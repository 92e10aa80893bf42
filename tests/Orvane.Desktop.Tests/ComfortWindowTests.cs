/*
 * Runs the game as a child process on the fixture's X display and judges it by the lines it prints
 * and the pixels the X server holds. Both tests follow one path: start the executable in a fixed
 * scene and size, gather its two output streams in a Salida, wait for the first menu, then look up
 * the window's id. Only then can Boton, Tecla and X send pointer and key events through xdotool.
 * The second test also photographs the window with CapturaX before the menu opens and compares
 * that with the saved thumbnail. Each test ends by killing the game.
 */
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

    /// <summary>
    /// The process's output callbacks append here from other threads while the test thread polls,
    /// so each access to the builder goes through the same lock.
    /// </summary>
    sealed class Salida
    {
        readonly StringBuilder texto = new();

        public void Agregar(string? linea)
        {
            // A null line is how .NET marks the end of a redirected stream, not text to keep.
            if (linea == null) return;
            lock (texto) texto.AppendLine(linea);
        }

        public string Texto
        {
            get { lock (texto) return texto.ToString(); }
        }

        /// <summary>
        /// The search restarts one character after each hit, so overlapping matches count: "aa" is
        /// found twice in "aaa". It works on a snapshot, so the readers are not held up meanwhile.
        /// </summary>
        public int Veces(string fragmento)
        {
            string t = Texto;
            int n = 0;
            for (int i = t.IndexOf(fragmento, StringComparison.Ordinal); i >= 0; i = t.IndexOf(fragmento, i + 1, StringComparison.Ordinal)) n++;
            return n;
        }

        /// <summary>
        /// Looks every 50 ms at all the text since the game started, so a line printed before the
        /// call counts too. To wait for a repeat, pass the total expected in veces. A timeout
        /// returns false and leaves the failure to the caller's assert.
        /// </summary>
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

    /// <summary>
    /// Runs one xdotool command to its end and returns its trimmed output. The exit code is not
    /// checked, so a command that failed shows only as an empty answer or as a later wait that
    /// times out.
    /// </summary>
    static string X(string pantalla, params string[] args)
    {
        var start = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = pantalla;
        using var p = Process.Start(start)!;
        // Reading begins before the wait, so the child cannot block on a full output pipe.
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

    /// <summary>
    /// Holds the key for 150 ms for the same reason as the button. The names are X keysyms, so
    /// PageUp is "Prior".
    /// </summary>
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
        // A skip leaves the method by an exception, so past this point the display is known not to
        // be null.
        Skip.If(display.Display == null, display.Problem);
        Skip.IfNot(File.Exists(Xdotool), "xdotool is not installed (apt-get install xdotool): the test moves the pointer through it");
        string pantalla = display.Display!;
        var datos = WindowRun.TempDir("comodidades");
        var start = new ProcessStartInfo(WindowRun.Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The size is part of the test: the click points below are pixels of a 1280x720 window and
        // would miss their buttons at another size.
        foreach (var a in new[] { "--scene", "Brumaria2", "--chapter", "INTRODUCCION", "--fast", "--content", WindowRun.Content, "--data", datos, "--size", "1280x720" })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = pantalla;
        var salida = new Salida();
        using var juego = Process.Start(start)!;
        // The handlers are attached before reading begins so no early line is lost, and both
        // streams are drained so the game cannot stall on a full pipe.
        juego.OutputDataReceived += (_, e) => salida.Agregar(e.Data);
        juego.ErrorDataReceived += (_, e) => salida.Agregar(e.Data);
        juego.BeginOutputReadLine();
        juego.BeginErrorReadLine();
        try
        {
            // Arguments are evaluated from left to right, so the message holds the output as it
            // stood after the wait, not before it.
            Assert.True(salida.Esperar("Menu: PLAZA", 60), "the first menu did not open:\n" + salida.Texto);
            // With --sync xdotool waits for a matching window, and X's time limit ends that wait.
            // The anchors demand the exact title. If several ids come back the first is used, and
            // an empty answer stays empty for the next assert.
            string ventana = X(pantalla, "search", "--sync", "--onlyvisible", "--name", "^Brumaria$").Split('\n')[0];
            Assert.False(string.IsNullOrEmpty(ventana), "no Brumaria window on " + pantalla);

            // Wheel up (X button 4) over the story: one step back, from the menu to the line before it.
            X(pantalla, "mousemove", "--window", ventana, "640", "360");
            Thread.Sleep(150);
            X(pantalla, "click", "4");
            Assert.True(salida.Esperar("Retroceso atras: paso", 10), "the wheel did not roll back:\n" + salida.Texto);
            Tecla(pantalla, "Prior");
            // The wheel has already left one such line in the text, so PageUp is proved only by a
            // second.
            Assert.True(salida.Esperar("Retroceso atras: paso", 10, veces: 2), "PageUp did not roll back:\n" + salida.Texto);
            // X reports the wheel turned down as button 5.
            X(pantalla, "click", "5");
            Assert.True(salida.Esperar("Retroceso adelante: paso", 10), "the wheel down did not step forward:\n" + salida.Texto);

            // The right button opens the game menu; "Pantalla de título" asks; Escape is no.
            Boton(pantalla, ventana, 640, 360, "3");
            // "Pantalla de título" sits at (960, 665) of the canvas: (640, 443) in a 1280x720 window.
            Boton(pantalla, ventana, 640, 443, "1");
            Assert.True(salida.Esperar("Confirmacion: ¿Volver al título?", 10), "leaving the story did not ask:\n" + salida.Texto);
            Tecla(pantalla, "Escape");
            Assert.True(salida.Esperar("Confirmacion: no", 10), "Escape did not answer no:\n" + salida.Texto);
            // Checked last so that it covers everything printed since the start.
            Assert.DoesNotContain("ERROR", salida.Texto);
        }
        finally
        {
            // Runs after a failed assert too, so no game window is left on the display for later
            // tests.
            if (!juego.HasExited) juego.Kill(true);
            juego.WaitForExit(5000);
        }
    }

    // The window's picture as the X server holds it (xwd's dump, read here: 24 or 32 bits a pixel, either byte order).
    static (int Width, int Height, Func<int, int, (int R, int G, int B)> Pixel) CapturaX(string pantalla, string ventana)
    {
        // The dump is read whole into memory and Pixel decodes from that array on demand, so the
        // picture stays as it was at the call even when the window changes later.
        var start = new ProcessStartInfo("/usr/bin/xwd") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-silent", "-id", ventana }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = pantalla;
        using var p = Process.Start(start)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit(20_000);
        var d = ms.ToArray();
        // The dump's header is a run of big-endian 32-bit fields, read by index: field 5 is bytes
        // 20 to 23.
        uint U(int field) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(field * 4));
        int header = (int)U(0), w = (int)U(4), h = (int)U(5), order = (int)U(7), bpp = (int)U(11), line = (int)U(12), colors = (int)U(19);
        uint rm = U(14), gm = U(15), bm = U(16);
        Assert.True(bpp is 24 or 32, $"xwd gave {bpp} bits a pixel");
        // The pixels follow the header and a colour map of 12 bytes an entry.
        int start0 = header + colors * 12;
        // The shift brings a channel down to bit 0: a mask of 0xFF00 has 8 trailing zeros, so the
        // masked value is shifted right by 8.
        static int Shift(uint m) => System.Numerics.BitOperations.TrailingZeroCount(m);
        (int, int, int) Pixel(int x, int y)
        {
            // Rows are stepped by the dump's own line length, since a row may be padded beyond its
            // pixels.
            int o = start0 + y * line + x * (bpp / 8);
            uint v = 0;
            // With order 0 the first byte is the lowest. Otherwise it is the highest: at 24 bits
            // the three bytes are shifted by 16, 8 and 0.
            for (int k = 0; k < bpp / 8; k++) v |= (uint)d[o + k] << (order == 0 ? 8 * k : 8 * (bpp / 8 - 1 - k));
            return ((int)((v & rm) >> Shift(rm)), (int)((v & gm) >> Shift(gm)), (int)((v & bm) >> Shift(bm)));
        }
        return (w, h, Pixel);
    }

    [SkippableFact]
    public void ASavedSlotHoldsThePictureTheWindowShowedWhenTheMenuOpened()
    {
        Skip.If(display.Display == null, display.Problem);
        Skip.IfNot(File.Exists(Xdotool), "xdotool is not installed (apt-get install xdotool): the test moves the pointer through it");
        Skip.IfNot(File.Exists("/usr/bin/xwd"), "xwd is not installed (apt-get install x11-apps)");
        string pantalla = display.Display!;
        var datos = WindowRun.TempDir("miniatura");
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
            // The pointer is parked where the right click will later fall, so opening the menu
            // does not move it between the capture and the game's own picture.
            X(pantalla, "mousemove", "--window", ventana, "1270", "10");
            Thread.Sleep(1500);
            var antes = CapturaX(pantalla, ventana);

            // Right button: the game menu; "Guardar partida", slot 01, a name, "Guardar" (canvas points at 2/3).
            Boton(pantalla, ventana, 1270, 10, "3");
            Thread.Sleep(500);
            Boton(pantalla, ventana, 640, 293, "1");
            Boton(pantalla, ventana, 232, 184, "1");
            Boton(pantalla, ventana, 640, 368, "1");
            X(pantalla, "type", "--delay", "60", "Faro");
            Thread.Sleep(300);
            Boton(pantalla, ventana, 753, 465, "1");

            string archivo = Path.Combine(datos, "partidas.json");
            string miniatura = "";
            // The file may be missing, locked or half written while the game saves, so those cases
            // are tried again until the time runs out. An entry without a picture also leaves the
            // string empty and keeps the loop going.
            for (var hasta = DateTime.UtcNow.AddSeconds(15); DateTime.UtcNow < hasta && miniatura == ""; Thread.Sleep(200))
            {
                if (!File.Exists(archivo)) continue;
                try
                {
                    using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(archivo));
                    miniatura = doc.RootElement.GetProperty("lista")[0].TryGetProperty("miniatura", out var m) ? m.GetString() ?? "" : "";
                }
                catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { }
            }
            Assert.True(miniatura != "", "no slot saved with a picture:\n" + salida.Texto);
            // The limit counts base64 characters: 24576 of them carry at most 18432 bytes of PNG.
            Assert.InRange(miniatura.Length, 1, 24 * 1024);
            var cuadro = Orvane.Core.Rendering.Thumbnail.DecodePng(Convert.FromBase64String(miniatura))!;
            Assert.Equal((192, 108), (cuadro.Width, cuadro.Height));

            // Each thumbnail pixel against the average of the window's pixels it stands for.
            long diferencia = 0;
            for (int y = 0; y < cuadro.Height; y++)
                for (int x = 0; x < cuadro.Width; x++)
                {
                    // Integer bounds make neighbouring blocks meet without gap or overlap. From
                    // 1280 to 192 wide, x = 0 covers columns 0 to 5 and x = 1 covers 6 to 12. The
                    // window must be at least as large as the thumbnail, or a block could be empty
                    // and n zero.
                    int x0 = x * antes.Width / cuadro.Width, y0 = y * antes.Height / cuadro.Height;
                    int x1 = (x + 1) * antes.Width / cuadro.Width, y1 = (y + 1) * antes.Height / cuadro.Height;
                    long r = 0, g = 0, b = 0, n = 0;
                    for (int sy = y0; sy < y1; sy++)
                        for (int sx = x0; sx < x1; sx++)
                        {
                            var c = antes.Pixel(sx, sy);
                            r += c.R; g += c.G; b += c.B; n++;
                        }
                    int i = (y * cuadro.Width + x) * 4;
                    diferencia += Math.Abs(cuadro.Rgba[i] - r / n) + Math.Abs(cuadro.Rgba[i + 1] - g / n) + Math.Abs(cuadro.Rgba[i + 2] - b / n);
                }
            // The mean is over three channels of 192 x 108 pixels, 62208 values; alpha is left
            // out. The margin of 10 leaves room for a different way of scaling down.
            double media = diferencia / (3.0 * cuadro.Width * cuadro.Height);
            Assert.True(media < 10, $"the thumbnail differs from the window's picture by {media:0.0} per channel");
        }
        finally
        {
            if (!juego.HasExited) juego.Kill(true);
            juego.WaitForExit(5000);
        }
    }
}
