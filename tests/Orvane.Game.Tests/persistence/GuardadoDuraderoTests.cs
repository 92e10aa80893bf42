/*
 * Runs saves through the game's slot manager while the disk write is made to fail, is observed, or
 * meets a slots file with an unexpected layout mark, then compares slot, label, file, uploads and
 * notice. The write goes through the static PartidasGuardadas.Escritor, which tests swap for one
 * that throws or looks around first. Files planted in Carpeta must be there before Juego() starts
 * the game, because the slots are read on the way up. Each test then starts INTRODUCCION and plays
 * two taps before its first save.
 */
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Persistence;

/// <summary>
/// A save is shown as made only once it is on the disk: a write the disk refuses leaves the slot, its label
/// and its file as they were, sends nothing, and tells the player why in the game's language.
/// </summary>
public sealed class GuardadoDuraderoTests : Arranque
{
    static PartidasGuardadas Partidas => OrvaneEngine.partidasGuardadas!;

    /// <summary>
    /// Captured when xUnit builds the instance for a test case, so it holds the writer in force
    /// before the test body swaps it.
    /// </summary>
    readonly Action<string, byte[]> escritorAntes = PartidasGuardadas.Escritor;

    /// <summary>
    /// Writer and notice are static, so whatever a test left in them would reach the next test;
    /// xUnit calls this after a failed test too.
    /// </summary>
    public override void Dispose()
    {
        PartidasGuardadas.Escritor = escritorAntes;
        AvisoDatos.Olvidar();
        base.Dispose();
    }

    string Ruta => Path.Combine(Carpeta, PartidasGuardadas.NombreArchivo);

    /// <summary>
    /// Reads the label on the screen's widget, not the record behind it. Inactive widgets count,
    /// and Single fails if no widget or more than one carries the number.
    /// </summary>
    static string Etiqueta(int slot) =>
        UISlotManager.instancia!.GetComponentsInChildren<UISlotGuardado>(includeInactive: true).Single(s => s.slotNumber == slot).textoFecha!.text;

    // How the disk refuses, the game's language, and the start of the notice the player reads.
    [Theory]
    [InlineData("lleno", "ES", "No se pudo guardar la partida: el disco está lleno.")]
    [InlineData("lleno", "EN", "The game could not be saved: the disk is full.")]
    [InlineData("soloLectura", "ES", "No se pudo guardar la partida: la carpeta de datos no admite escritura.")]
    [InlineData("otro", "EN", "The game could not be saved: the disk refused the write.")]
    // A real refusal: a folder sits where the temporary file must be created.
    [InlineData("carpetaEnMedio", "ES", "No se pudo guardar la partida:")]
    public void A_save_the_disk_refuses_leaves_the_slot_and_its_label_as_they_were_and_tells_the_player(string falla, string idioma, string aviso)
    {
        var subida = new SubidaAnotada();
        // Put in place before the game starts, so every upload of this run is recorded.
        PartidasGuardadas.Subida = subida;
        using var juego = Juego();
        AdministradorEngine.locale = idioma;
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion("tap,tap,wait:2");
        // The save screen is open, as when the player saves from it.
        Partidas.AbrirPantalla(guardar: true);
        // Goes through the normal writer and sends the one upload that the count after the refusal
        // still expects.
        Partidas.Save(2, "Antes");
        string etiquetaAntes = Partidas.GetPartida(2).fechaGuardado;
        Assert.StartsWith("Antes - ", Etiqueta(2));
        byte[] archivoAntes = File.ReadAllBytes(Ruta);
        // Marks the end of the log so far, since the save that worked may have logged the very
        // line that must be missing later.
        int lineas = juego.Lineas.Count;

        switch (falla)
        {
            case "lleno": PartidasGuardadas.Escritor = (_, _) => throw new DiskFullException("No space left on device"); break;
            case "soloLectura": PartidasGuardadas.Escritor = (_, _) => throw new UnauthorizedAccessException("Read-only file system"); break;
            case "otro": PartidasGuardadas.Escritor = (_, _) => throw new IOException("Input/output error", 5); break;
            // The normal writer stays in place here, and the failure comes from the file system
            // itself. This row therefore expects only the common start of the notice, without a
            // reason.
            default: Directory.CreateDirectory(Ruta + AtomicFile.TempSuffix); break;
        }
        // The story plays on and the next save has another name, so an overwritten slot could not
        // pass for the earlier one.
        juego.Guion("tap,wait:2");
        Partidas.Save(2, "DiscoLleno");

        Assert.Equal(etiquetaAntes, Partidas.GetPartida(2).fechaGuardado);
        Assert.Equal(etiquetaAntes, Etiqueta(2));
        Assert.Equal(archivoAntes, File.ReadAllBytes(Ruta));
        // The single upload is the one of "Antes"; the refused save added none.
        Assert.Single(subida.Envios);
        Assert.StartsWith(aviso, AvisoDatos.Actual);
        var caja = AvisoDatos.instancia!.caja!;
        Assert.True(caja.ActiveInHierarchy);
        Assert.Equal(AvisoDatos.Actual, AvisoDatos.instancia.texto!.text);
        Assert.DoesNotContain(juego.Lineas.Skip(lineas), l => l.Contains("partida guardada en el slot 2", StringComparison.Ordinal));
        Assert.Contains(juego.Lineas.Skip(lineas), l => l.Contains("aviso: " + aviso, StringComparison.Ordinal));

        // Once the disk takes writes again, the next save goes through.
        PartidasGuardadas.Escritor = escritorAntes;
        // Only the "carpetaEnMedio" row made this folder, and while it stands the temporary file
        // cannot be created.
        if (Directory.Exists(Ruta + AtomicFile.TempSuffix)) Directory.Delete(Ruta + AtomicFile.TempSuffix);
        Partidas.Save(2, "Despues");
        Assert.StartsWith("Despues - ", Etiqueta(2));
        Assert.Equal(2, subida.Envios.Count);
    }

    [Theory]
    [InlineData("{\"lista\":[{\"fechaGuardado\":\"De la version 9\",\"posicion\":2000,\"capitulo\":\"INTRODUCCION\",\"algoNuevo\":[1,2]}],\"formato\":9,\"otraCosa\":{}}", true)]
    // A newer version that laid the file out another way: nothing reads, and still nothing is moved or written.
    [InlineData("{\"ranuras\":{\"0\":{}},\"formato\":12}", false)]
    public void A_slots_file_of_a_newer_version_is_read_never_written_and_the_player_is_told(string nuevo, bool legible)
    {
        File.WriteAllText(Ruta, nuevo);
        var subida = new SubidaAnotada();
        PartidasGuardadas.Subida = subida;

        using var juego = Juego();
        // In the readable row slot 0 loads although the file has members this version does not
        // know; in the other row the slot is simply empty.
        Assert.Equal(legible ? "De la version 9" : "", Partidas.GetPartida(0).fechaGuardado);
        Assert.StartsWith("Las partidas de este dispositivo son de una versión más nueva del juego", AvisoDatos.Actual);
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion("tap,tap,wait:2");
        Partidas.Save(1, "Nueva");

        // The refusal holds in memory as well as on disk: slot 1 stays empty, nothing is sent and
        // the file keeps its exact text. No ".corrupt-" copy appears, so a newer file is not
        // handled as a damaged one.
        Assert.True(Partidas.GetPartida(1).Vacia);
        Assert.Empty(subida.Envios);
        Assert.Equal(nuevo, File.ReadAllText(Ruta));
        Assert.Empty(Directory.GetFiles(Carpeta, PartidasGuardadas.NombreArchivo + ".corrupt-*"));
    }

    /// <summary>
    /// True only if the program ran and ended with exit code 0.
    /// </summary>
    static bool Ejecutar(string programa, params string[] args)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(programa) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The program is missing or cannot be started, which counts as a failed run, so the
            // caller can skip.
            return false;
        }
    }

    [SkippableFact]
    public void On_a_really_full_disk_the_save_is_refused_and_the_slot_keeps_its_previous_save()
    {
        // The data folder on a file system of its own, filled up after the first save (needs the right to mount).
        Skip.IfNot(OperatingSystem.IsLinux() && Ejecutar("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", Carpeta), "no tmpfs can be mounted here");
        try
        {
            // Declared inside the try so that the game is disposed before the finally unmounts the
            // folder under it.
            using var juego = Juego();
            juego.IniciarCapitulo("INTRODUCCION");
            juego.Guion("tap,tap,wait:2");
            Partidas.AbrirPantalla(guardar: true);
            Partidas.Save(2, "Antes");
            string etiqueta = Partidas.GetPartida(2).fechaGuardado;
            byte[] antes = File.ReadAllBytes(Ruta);
            using (var relleno = new FileStream(Path.Combine(Carpeta, "relleno"), FileMode.Create))
            {
                var bloque = new byte[4096];
                // Only the exception ends the loop: 512k holds at most 128 blocks of 4096 bytes.
                // The file is kept, so the space stays taken during the save.
                try { while (true) relleno.Write(bloque); }
                catch (IOException) { }
            }

            Partidas.Save(2, "DiscoLleno");

            Assert.Equal(etiqueta, Partidas.GetPartida(2).fechaGuardado);
            Assert.Equal(etiqueta, Etiqueta(2));
            Assert.Equal(antes, File.ReadAllBytes(Ruta));
            Assert.StartsWith("No se pudo guardar la partida: el disco está lleno.", AvisoDatos.Actual);
        }
        finally
        {
            // Runs after a failed assertion too; otherwise the file system would stay mounted over
            // the test's folder.
            Ejecutar("umount", Carpeta);
        }
    }

    [Fact]
    public void The_upload_mark_is_on_the_disk_before_the_slot_is_written()
    {
        using var juego = Juego();
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion("tap,tap,wait:2");
        string marcas = Path.Combine(Carpeta, Orvane.Game.Online.SubidasPendientes.NombreArchivo);
        // Stays null if the writer is never called, which differs from the empty text noted when
        // there is no marks file.
        string? alEscribir = null;
        PartidasGuardadas.Escritor = (ruta, bytes) =>
        {
            // What a crash at the moment the slot goes to the disk would leave of the marks.
            alEscribir = File.Exists(marcas) ? File.ReadAllText(marcas) : "";
            // Still does the real write, so the save runs to its end as usual.
            AtomicFile.Write(ruta, bytes);
        };

        Partidas.Save(6, "Marcada");

        Assert.NotNull(alEscribir);
        // The marks may change again once the save ends, so the text seen at the write goes to a
        // file of its own and is read back from there for slot 6.
        File.WriteAllText(marcas + ".copia", alEscribir);
        Assert.Contains(6, new Orvane.Game.Online.SubidasPendientes(marcas + ".copia").Slots(OrvaneEngine.administradorRed!.CuentaActual()));
    }
}

public sealed class GuardadoFormatoDanadoTests : Arranque
{
    [Fact]
    public void A_damaged_layout_mark_does_not_stop_the_saves()
    {
        // The mark is text where a number belongs. Unlike a higher number, this must not make the
        // file read-only.
        File.WriteAllText(Path.Combine(Carpeta, PartidasGuardadas.NombreArchivo), "{\"lista\":[],\"formato\":\"x\"}");
        using var juego = Juego();
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion("tap,tap,wait:2");
        OrvaneEngine.partidasGuardadas!.Save(1, "Sigue");
        Assert.StartsWith("Sigue - ", OrvaneEngine.partidasGuardadas.GetPartida(1).fechaGuardado);
        // The save rewrote the whole mark, so the damaged value is gone from the file.
        Assert.Contains("\"formato\":1", File.ReadAllText(Path.Combine(Carpeta, PartidasGuardadas.NombreArchivo)));
    }
}
