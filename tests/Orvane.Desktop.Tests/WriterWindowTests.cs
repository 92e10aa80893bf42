/*
 * Runs the built game as a child process on the fixture's X display and judges it by its console
 * output and by the chapter file on disk. The test first builds a private content folder and
 * imports a copy of the sample script into it, then starts the game and edits that copy twice
 * while the game watches it. Output lines arrive on background threads and gather in one `Salida`,
 * which the test thread polls with a deadline for each step. The steps build on each other: the
 * reload is counted against the first load, and the refusal is compared with the file the reload
 * left.
 */
using System.Diagnostics;
using System.Text;
using Orvane.Authoring;

namespace Orvane.Desktop.Tests;

/// <summary>
/// The writers' sample in the real window: opened at a label with --at, then its script saved while it
/// runs with --watch, once well (the chapter reloads) and once broken (the chapter stays).
/// </summary>
[Collection(nameof(DisplayFixture))]
public sealed class WriterWindowTests(DisplayFixture display) : IDisposable
{
    readonly string carpeta = WindowRun.TempDir("escritura");

    /// <summary>
    /// Links are removed first, each as a link, so the recursive delete meets only this test's own
    /// files. An `IOException` there leaves the folder behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        string contenido = Path.Combine(carpeta, "content");
        if (Directory.Exists(contenido))
            foreach (var d in Directory.EnumerateDirectories(contenido))
                if (new DirectoryInfo(d).LinkTarget != null) Directory.Delete(d);
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }

    /// <summary>
    /// Both output callbacks write here while the test reads, so each access to the builder takes
    /// the lock.
    /// </summary>
    sealed class Salida
    {
        readonly StringBuilder texto = new();

        public void Agregar(string? linea)
        {
            // A null line marks the end of a redirected stream, not text.
            if (linea == null) return;
            lock (texto) texto.AppendLine(linea);
        }

        public string Texto
        {
            get { lock (texto) return texto.ToString(); }
        }

        /// <summary>
        /// The condition sees all the text gathered so far, so a line printed before the call
        /// counts too. False means the time ran out.
        /// </summary>
        public bool Esperar(Func<string, bool> listo, int segundos)
        {
            var hasta = DateTime.UtcNow.AddSeconds(segundos);
            while (DateTime.UtcNow < hasta)
            {
                if (listo(Texto)) return true;
                Thread.Sleep(50);
            }
            return false;
        }
    }

    /// <summary>
    /// Counts by the length lost: two hits of a 3-letter fragment shorten the text by 6, and 6 / 3
    /// = 2. The fragment must not be empty.
    /// </summary>
    static int Veces(string texto, string fragmento) => (texto.Length - texto.Replace(fragmento, "").Length) / fragmento.Length;

    [SkippableFact]
    public void A_warped_window_reloads_the_chapter_when_its_script_is_saved_and_keeps_it_when_the_script_breaks()
    {
        Skip.If(display.Display == null, display.Problem);
        // A content folder of its own: the chapters copied, the rest linked; the sample imported into it.
        string contenido = Path.Combine(carpeta, "content");
        Directory.CreateDirectory(Path.Combine(contenido, "Capitulos"));
        // `Capitulos` is left out because the import writes there; through a link it would change
        // the shared content.
        foreach (var d in Directory.EnumerateDirectories(WindowRun.Content))
            if (Path.GetFileName(d) != "Capitulos") Directory.CreateSymbolicLink(Path.Combine(contenido, Path.GetFileName(d)), d);
        foreach (var f in Directory.EnumerateFiles(Path.Combine(WindowRun.Content, "Capitulos"))) File.Copy(f, Path.Combine(contenido, "Capitulos", Path.GetFileName(f)));
        string ejemplo = Path.Combine(WindowRun.RepoRoot, "docs", "writing-a-chapter");
        string guion = Path.Combine(carpeta, "Vigilia.txt");
        File.Copy(Path.Combine(ejemplo, "Vigilia.txt"), guion);
        var salidaImport = new StringWriter();
        Assert.Equal(0, Comandos.Ejecutar(new[] { "import", guion, "--scene", "Capitulos/Vigilia", "--content", contenido, "--mapeo", Path.Combine(ejemplo, "MAPEO.txt") }, salidaImport, salidaImport));

        var start = new ProcessStartInfo(WindowRun.Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = carpeta };
        foreach (var a in new[] { "--chapter", "VIGILIA", "--at", "gracias", "--watch", "--content", contenido, "--data", Path.Combine(carpeta, "datos"), "--size", "1280x720" })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Display!;
        var salida = new Salida();
        using var juego = Process.Start(start)!;
        juego.OutputDataReceived += (_, e) => salida.Agregar(e.Data);
        juego.ErrorDataReceived += (_, e) => salida.Agregar(e.Data);
        // Both pipes are drained in the background; a full one would block the game.
        juego.BeginOutputReadLine();
        juego.BeginErrorReadLine();
        try
        {
            // Stops before the label, so it counts a load at whichever label.
            const string Cargada = "Partida cargada del slot 24: VIGILIA en Brumaria2/JuegoRaiz/Vigilia/Escena1/";
            Assert.True(salida.Esperar(t => t.Contains(Cargada + "LABEL: gracias", StringComparison.Ordinal), 60), "the warp did not load:\n" + salida.Texto);
            Assert.Contains("Atajo a Vigilia/Escena1/LABEL: gracias de VIGILIA eligiendo 2", salida.Texto);
            Assert.True(salida.Esperar(t => t.Contains("Vigilando ", StringComparison.Ordinal), 20), "the script is not watched:\n" + salida.Texto);

            File.WriteAllText(guion, File.ReadAllText(guion).Replace("Y esas señales...", "Y esas señales, Ilvana..."));
            // The first load already counts as one, so a reload makes two.
            Assert.True(salida.Esperar(t => Veces(t, Cargada) >= 2, 30), "the saved script did not reload the chapter:\n" + salida.Texto);
            Assert.Contains("Y esas señales, Ilvana...", File.ReadAllText(Path.Combine(contenido, "Capitulos", "Vigilia.json")));

            string documento = File.ReadAllText(Path.Combine(contenido, "Capitulos", "Vigilia.json"));
            // The second option lacks the colon that the first one has.
            File.WriteAllText(guion, File.ReadAllText(guion).Replace("[LABEL vigilia]", "[LABEL vigilia]\n[OPCIONES a: uno | b dos]"));
            Assert.True(salida.Esperar(t => t.Contains("no se importa: el capitulo sigue como estaba", StringComparison.Ordinal), 30), "the broken script was not refused:\n" + salida.Texto);
            Assert.Equal(documento, File.ReadAllText(Path.Combine(contenido, "Capitulos", "Vigilia.json")));
            Assert.DoesNotContain("ERROR", salida.Texto);
        }
        finally
        {
            // The game must be gone before `Dispose` deletes its working folder.
            if (!juego.HasExited) juego.Kill(true);
            juego.WaitForExit(5000);
        }
    }
}
