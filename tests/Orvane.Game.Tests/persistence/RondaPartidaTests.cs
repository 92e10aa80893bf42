using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orvane.Core.Audio;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Characters;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Persistence;

/// <summary>
/// A save made by one process and loaded by another: the demo chapter is played from launch past a
/// choice, a background change, a character entry and a music start, saved through the in-game menu by a
/// headless play of its own, and loaded here from the same data folder. What the stage shows and what the
/// story does from there on must be what an uninterrupted play shows and does.
/// </summary>
public sealed class RondaPartidaTests : Arranque
{
    // From the language choice to the first line of the demo chapter, through the title screen.
    const string HastaElCapitulo = "press:ES,press:JugarSinCuenta,press:SinCuentaContinuar,press:NuevaPartida,type:Campo=Nadia,press:NombreContinuar,press:Introduccion";
    const string Paso = "tap,wait:1.5";
    // The line is typed out completely before the save, so the next tap moves the story on.
    const string Guardar = "wait:6,press:BotonMenu,press:MenuGuardar,press:Slot04,type:Campo=Bosque,press:NombrarGuardar,press:PartidasCerrar,press:MenuVolver";
    const string HastaLosSlots = "press:JugarSinCuenta,press:SinCuentaContinuar,press:Cargar";
    // After the save: the dynamic menu of the wood, its second question, and on.
    static readonly string Resto = "choose:2," + string.Join(",", Enumerable.Repeat(Paso, 14));

    [Fact]
    public void A_save_loaded_in_another_process_puts_the_stage_back_and_the_story_goes_on_as_without_the_break()
    {
        // The uninterrupted play, in its own data folder: up to a line with all four behind it.
        string otraCarpeta = Path.Combine(Carpeta, "seguida");
        CarpetaDatos.Usar(otraCarpeta);
        DeviceInfo_Usar(otraCarpeta);
        var seguida = DesdeArranque();
        seguida.Guion(HastaElCapitulo + ",choose:1");
        int pasos = 0;
        while (!PuntoDeGuardado(seguida.Lineas))
        {
            Assert.True(++pasos < 80, "the demo chapter never reaches a line after a choice, a background change, an entry and a music start");
            seguida.Guion(Paso);
        }
        string alGuardar = string.Join(",", Enumerable.Repeat(Paso, pasos).Prepend(HastaElCapitulo + ",choose:1")) + "," + Guardar;
        seguida.Guion(Guardar);
        var estadoSeguida = Estado();
        int corte = seguida.Lineas.Count;
        seguida.Guion(Resto);
        var lineasSeguida = seguida.Lineas.ToList();
        seguida.Dispose();

        // The same play and save by another process, in the test's data folder.
        var (codigo, salida) = Jugar(Carpeta, alGuardar);
        Assert.True(codigo == 0, salida);
        Assert.Contains("* partida guardada en el slot 3", salida);
        Assert.True(File.Exists(Path.Combine(Carpeta, PartidasGuardadas.NombreArchivo)));

        // This process loads it, its stores opened afresh as a new run opens them.
        CarpetaDatos.Usar(Carpeta);
        DeviceInfo_Usar(Carpeta);
        var cargada = DesdeArranque();
        cargada.Guion(HastaLosSlots);
        int desde = cargada.Lineas.Count;
        // The load itself runs the saved line, as the uninterrupted play had run it just before its save.
        cargada.Guion("press:Slot04");
        Assert.Empty(Errores());
        Assert.Equal(estadoSeguida, Estado());
        Assert.Equal("Nadia", Orvane.Game.Engine.OrvaneEngine.controladorDialogos!.NombreProtaElegido);
        cargada.Guion("wait:6," + Resto);

        var ultimaLinea = lineasSeguida.Take(corte).Last(l => l.StartsWith("CambiarTexto", StringComparison.Ordinal) && l.Contains(" | linea ", StringComparison.Ordinal));
        int inicio = lineasSeguida.Take(corte).ToList().LastIndexOf(ultimaLinea);
        var esperadas = lineasSeguida.Skip(inicio).Where(l => !l.StartsWith("* partida", StringComparison.Ordinal)).ToList();
        // The load's own notes (the chapter loaded, the slot) come before the saved line.
        var obtenidas = cargada.Lineas.Skip(desde).SkipWhile(l => l.StartsWith("* ", StringComparison.Ordinal)).ToList();
        Assert.True(esperadas.Count > 20, "the play after the save is too short to say anything");
        Assert.Equal(esperadas, obtenidas);
    }

    void DeviceInfo_Usar(string carpeta) => Orvane.Core.Device.DeviceInfo.Use(new Orvane.Core.Device.FakeDevice(carpeta));

    // Past a choice, then a background change, a character entry and a music start, now on a line that types.
    static bool PuntoDeGuardado(IReadOnlyList<string> lineas)
    {
        int eleccion = -1;
        for (int i = 0; i < lineas.Count; i++) if (lineas[i].StartsWith("* eleccion", StringComparison.Ordinal)) { eleccion = i; break; }
        if (eleccion < 0) return false;
        var despues = lineas.Skip(eleccion).ToList();
        bool todo = despues.Any(l => l.StartsWith("CambiarFondo", StringComparison.Ordinal))
            && despues.Any(l => l.StartsWith("EntrarPersonaje", StringComparison.Ordinal))
            && despues.Any(l => l.StartsWith("IniciarMusica", StringComparison.Ordinal));
        var escenario = OrvaneEngine.controladorPersonaje!;
        return todo && escenario.listaPosiciones.Count(p => !p.oculto) >= 2
            && lineas[^1].StartsWith("CambiarTexto", StringComparison.Ordinal) && lineas[^1].Contains(" | linea ", StringComparison.Ordinal);
    }

    /// <summary>What the player sees and the story holds: background, positions and the characters drawn there, music, variables, cursor.</summary>
    static List<string> Estado()
    {
        var s = new List<string>();
        s.Add("fondo " + OrvaneEngine.controladorFondo!.idFondoActual);
        foreach (var p in OrvaneEngine.controladorPersonaje!.listaPosiciones)
        {
            if (p.oculto) continue;
            var pj = ControladorPersonaje.NodoPersonaje(p);
            var partes = new List<string>();
            if (pj != null) Partes(pj.Node, partes);
            s.Add($"posicion {p.idPosicion}: {pj?.Node.Name ?? "(nadie)"} [{string.Join(" ", partes)}]");
        }
        foreach (var pj in OrvaneEngine.administradorPersonajes!.listaPersonajes)
            if (pj.posicion != "") s.Add($"personaje {pj.nombre} en {pj.posicion} como {pj.estadoPJ}");
        var sonidos = OrvaneEngine.administradorSonidos!;
        var suena = sonidos.Node.GetComponents<AudioSource>().Where(a => a.isPlaying && a.loop).Select(a => a.clip?.name).ToList();
        s.Add($"musica {sonidos.musicaActual} ({string.Join(",", suena)}) a {sonidos.volumenMusica.ToString(CultureInfo.InvariantCulture)}");
        foreach (var v in OrvaneEngine.administradorVariables!.ListVariables) s.Add($"variable {v.idVariable} = {v.valor}");
        var motor = OrvaneEngine.administradorEngine!;
        s.Add($"cursor {motor.accion?.GetType().Name} {motor.accion?.GetInstancia()} jugando {motor.engineIniciado}");
        s.Add($"titulo {OrvaneEngine.pantallaInicial!.Node.ActiveSelf}, partidas {OrvaneEngine.partidasGuardadas!.CanvasGUI!.ActiveSelf}, menu {AdministradorEngine.menuEnprogreso}");
        return s;
    }

    // The parts drawn, with their opacity: the expression and whether the character is fully shown.
    static void Partes(Node n, List<string> en)
    {
        if (!n.ActiveInHierarchy) return;
        var img = n.GetComponent<Image>();
        if (img != null && img.IsActiveAndEnabled) en.Add($"{n.Name}:{img.color.a.ToString("0.##", CultureInfo.InvariantCulture)}");
        for (int i = 0; i < n.ChildCount; i++) Partes(n.GetChild(i), en);
    }

    // Headless play in a process of its own, as a writer runs it.
    static (int Codigo, string Salida) Jugar(string datos, string guion)
    {
        string autor = typeof(Orvane.Authoring.Comandos).Assembly.Location;
        var inicio = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { autor, "play", "--content", Contenido, "--from-launch", "--data", datos, "--input", guion }) inicio.ArgumentList.Add(a);
        using var p = Process.Start(inicio)!;
        var salida = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (salida) salida.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (salida) salida.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + salida);
        }
        p.WaitForExit();
        lock (salida) return (p.ExitCode, salida.ToString());
    }
}
