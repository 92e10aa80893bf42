using System.Globalization;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;

namespace Orvane.Authoring;

/// <summary>
/// The writers' command line. Counter files and the export are read and written in the working folder.
///   refresh TREE [--content DIR]   give actions save identities, rename their nodes, write the tree back
///   export CHAPTER [--content DIR]  write Capitulos/Capitulos.data
///   play --content DIR --chapter CODE [--input SCRIPT] [--frame SECONDS] [--scene NAME] [--locale ES|EN] [--data DIR] [--server URL] [--log]
///   play --content DIR --from-launch [--input SCRIPT] [--frame SECONDS] [--data DIR] [--server URL] [--log]
///   import SCRIPT.txt --scene PATH [--content DIR] [--mapeo FILE] [--review]   a script into a scene (ComandoImportar)
///   convert-old TREE [--content DIR]                 old expression changes into the new kind
///   check [--content DIR] [--against OLD_EXPORT]     lint of the whole content (Revision)
///   coverage --content DIR --chapter CODE [--runs N] what a chapter's playthroughs reach (Cobertura)
///   cgs [GALLERY] [--content DIR]                    the gallery catalogue rebuilt from its tiles (ComandoCgs)
///   map --chapter CODE [--content DIR] [--out FILE]  the chapter's flow as an SVG picture (ComandoMapa)
/// </summary>
public static class Comandos
{
    public const string Uso = """
        uso:
          orvane-author refresh ARBOL [--content DIR]
          orvane-author export CAPITULO [--content DIR]
          orvane-author play --content DIR --chapter CODIGO [--input GUION] [--frame SEGUNDOS] [--scene ESCENA] [--locale ES|EN] [--data DIR] [--server URL] [--log]
          orvane-author play --content DIR --from-launch [--input GUION] [--frame SEGUNDOS] [--data DIR] [--server URL] [--log]
          orvane-author import GUION.txt --scene ARBOL [--content DIR] [--mapeo ARCHIVO] [--review] [--append] [--dry-run]
          orvane-author convert-old ARBOL [--content DIR]
          orvane-author check [--content DIR] [--against EXPORTACION]
          orvane-author coverage --content DIR --chapter CODIGO [--runs N] [--locale ES|EN]
          orvane-author cgs [GALERIA] [--content DIR]
          orvane-author map --chapter CODIGO [--content DIR] [--out ARCHIVO.svg] [--runs N]
        ARBOL y CAPITULO: un archivo .json o una ruta de contenido ("Capitulos/Demo").
        GUION: pasos separados por comas, p. ej. "tap*12,key:Escape,wait:1.5".
        --from-launch: desde la pantalla de carga; el guion elige el idioma y pulsa botones
          ("press:ES,press:JugarSinCuenta,press:SinCuentaContinuar,press:NuevaPartida": antes del titulo esta la pantalla de la cuenta).
        --scene: la escena de juego (Scenes/ESCENA.json), no una escena del capitulo.
        --data: carpeta de datos del jugador (preferencias, credenciales y partidas); sin ella no se guarda nada.
        --server: servidor de juego (https; http solo hacia esta maquina); sin el, la cuenta no llega a ningun servidor.
          Los pasos esperan a que terminen los intercambios con el servidor. "type:TEXTO" escribe en el campo con el foco
          ("press:Usuario" lo da), "type:CAMPO=TEXTO" en el campo de ese nombre.
        """;

    /// <summary>Error log lines a command has already said better in its own report, not repeated on the error output.</summary>
    internal static Func<string, bool>? Callar;

    public static int Ejecutar(string[] args, TextWriter salida, TextWriter errores)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            salida.WriteLine(Uso);
            return args.Length == 0 ? 2 : 0;
        }
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        bool consola = Log.Console;
        Log.Console = false;
        void Error(bool esError, string texto)
        {
            if (esError && Callar?.Invoke(texto) != true) errores.WriteLine("ERROR: " + texto);
        }
        Log.Written += Error;
        try
        {
            var op = Opciones.Leer(args.Skip(1).ToArray());
            return args[0] switch
            {
                "refresh" => Refrescar(op, salida, errores),
                "export" => Exportar(op, salida, errores),
                "play" => Jugar(op, salida, errores),
                "fondos" => ComandoFondos.Ejecutar(op, salida, errores),
                "import" => ComandoImportar.Ejecutar(op, salida, errores),
                "convert-old" => ComandoConvertir.Ejecutar(op, salida, errores),
                "check" => ComandoRevisar.Ejecutar(op, salida, errores),
                "coverage" => ComandoCobertura.Ejecutar(op, salida, errores),
                "cgs" => ComandoCgs.Ejecutar(op, salida, errores),
                "map" => ComandoMapa.Ejecutar(op, salida, errores),
                _ => Fallo(errores, $"orden desconocida \"{args[0]}\"\n{Uso}"),
            };
        }
        catch (FormatException e)
        {
            return Fallo(errores, e.Message);
        }
        finally
        {
            Log.Written -= Error;
            Log.Console = consola;
        }
    }

    static int Fallo(TextWriter errores, string mensaje)
    {
        errores.WriteLine(mensaje);
        return 1;
    }

    static int Refrescar(Opciones op, TextWriter salida, TextWriter errores)
    {
        if (op.Posicional == null) return Fallo(errores, "refresh: falta el arbol\n" + Uso);
        var doc = Documento.Abrir(op.Posicional, op.Valor("--content"));
        if (doc == null) return Fallo(errores, $"refresh: no se encuentra {op.Posicional}");
        var arbol = doc.Cargar();
        if (arbol == null) return Fallo(errores, $"refresh: {doc.Ruta} no se carga");
        // Without a counter file the next id comes after the largest one loaded: load the whole project.
        if (!File.Exists(Path.Combine(OrvaneEngine.CarpetaAutoria, "InstanciaObjeto.txt"))) doc.CargarCapitulos();
        Autoria.Resultado r;
        try { r = Autoria.Refrescar(arbol); }
        catch (ContadorAutoriaException e)
        {
            return Fallo(errores, "refresh: " + e.Message + "; el arbol no se escribe");
        }
        DocumentWriter.WriteFile(arbol, doc.Archivo);
        salida.WriteLine($"{doc.Ruta}: {r.Asignadas} identidades asignadas ({r.Repetidas} repetidas), {r.Renombradas} nodos renombrados");
        return 0;
    }

    static int Exportar(Opciones op, TextWriter salida, TextWriter errores)
    {
        if (op.Posicional == null) return Fallo(errores, "export: falta el capitulo\n" + Uso);
        var doc = Documento.Abrir(op.Posicional, op.Valor("--content"));
        if (doc == null) return Fallo(errores, $"export: no se encuentra {op.Posicional}");
        var arbol = doc.Cargar();
        if (arbol == null) return Fallo(errores, $"export: {doc.Ruta} no se carga");
        var capitulo = arbol.GetComponentInChildren<Capitulo>(includeInactive: true);
        if (capitulo == null) return Fallo(errores, $"export: {doc.Ruta} no tiene Capitulo");
        if (!capitulo.Exportar()) return Fallo(errores, "export: no se escribe " + Capitulo.ArchivoExportacion);
        salida.WriteLine($"{doc.Ruta}: exportado en {Path.Combine(OrvaneEngine.CarpetaAutoria, Capitulo.ArchivoExportacion)}");
        return 0;
    }

    static int Jugar(Opciones op, TextWriter salida, TextWriter errores)
    {
        string? contenido = op.Valor("--content");
        string? capitulo = op.Valor("--chapter");
        bool desdeArranque = op.Marca("--from-launch");
        if (contenido == null || (capitulo == null) == !desdeArranque)
            return Fallo(errores, "play: hacen falta --content y --chapter (o --from-launch, sin --chapter)\n" + Uso);
        if (!Directory.Exists(contenido)) return Fallo(errores, $"play: no existe la carpeta {contenido}");
        string guion = op.Valor("--input") ?? "";
        float cuadro = 1f / 60;
        if (op.Valor("--frame") is { } f && (!float.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out cuadro) || !(cuadro > 0) || cuadro > 1))
            return Fallo(errores, $"play: --frame \"{f}\" no es un tiempo de cuadro entre 0 y 1 segundos");
        // The whole script is read before the game starts, so a mistake in it costs nothing.
        GuionEntrada.Leer(guion);
        if (op.Marca("--log")) Log.Written += (esError, texto) => { if (!esError) errores.WriteLine(texto); };
        if (op.Valor("--server") is { } servidor)
        {
            if (!ServidorJuego.DireccionValida(servidor, out var motivo)) return Fallo(errores, "play: --server " + motivo);
        }
        if (op.Valor("--data") is { } datos) Orvane.Game.Persistence.CarpetaDatos.Usar(datos);
        string escenaJuego = op.Valor("--scene") ?? JuegoSinVentana.EscenaJuego;
        if (!File.Exists(Path.Combine(contenido, "Scenes", escenaJuego + ".json")))
        {
            var hay = Directory.Exists(Path.Combine(contenido, "Scenes"))
                ? Directory.EnumerateFiles(Path.Combine(contenido, "Scenes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList()
                : new List<string?>();
            return Fallo(errores, $"play: --scene nombra la escena de juego (Scenes/ESCENA.json), no una escena del capitulo; no existe Scenes/{escenaJuego}.json (hay: {string.Join(", ", hay)})");
        }
        // Without a server every exchange fails the same way: say it once instead of once per exchange.
        if (op.Valor("--server") == null)
        {
            // The account screen is met only from the launch; a chapter played straight away says nothing of it.
            if (desdeArranque) salida.WriteLine("sin --server: se juega sin conexion; la cuenta, las monedas y las copias en la nube no llegan a ningun servidor");
            Callar = t => t == "RROO" || t.StartsWith("Error de conexion", StringComparison.Ordinal);
        }
        try
        {
            return JugarHasta(op, contenido, capitulo, desdeArranque, guion, cuadro, salida);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever stops the play (a scene that does not load, a fault in a step) is one error and a failed run,
            // never a crash of the tool.
            errores.WriteLine($"ERROR: play: {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    static int JugarHasta(Opciones op, string contenido, string? capitulo, bool desdeArranque, string guion, float cuadro, TextWriter salida)
    {
        try
        {
            using var juego = new JuegoSinVentana(contenido, cuadro, op.Valor("--scene") ?? JuegoSinVentana.EscenaJuego, salida.WriteLine, desdeArranque,
                op.Valor("--server") is { } servidor ? host => ServidorJuego.De(host).Direccion = servidor : null);
            if (op.Valor("--locale") is { } idioma) juego.Motor!.SetLocale(idioma);
            if (capitulo != null) juego.IniciarCapitulo(capitulo);
            juego.Guion(guion);
            // Uploads of the last steps reach the server before the game goes.
            juego.EsperarCargas();
            // The end of the script is the window closing: the options are written.
            var opciones = OrvaneEngine.administracionOpcionesJuego;
            if (OrvaneEngine.Vivo(opciones)) opciones.GuardarInfo();
            return 0;
        }
        finally
        {
            Callar = null;
            Orvane.Core.Stores.Prefs.Flush();
        }
    }
}
