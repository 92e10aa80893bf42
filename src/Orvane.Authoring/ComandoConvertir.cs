using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Game.Characters;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;

namespace Orvane.Authoring;

/// <summary>
/// orvane-author convert-old PATH [--content DIR]: the old expression changes of a document become the
/// new kind (ParseadorBR2 with the game scene's cast), and the document is written back. Each conversion
/// prints its log line; an action whose expression cannot be spelt out in parts stays as it was.
/// </summary>
public static class ComandoConvertir
{
    public static int Ejecutar(Opciones op, TextWriter salida, TextWriter errores)
    {
        if (op.Posicional == null) return Fallo(errores, "convert-old: falta el documento\n" + Comandos.Uso);
        var doc = Documento.Abrir(op.Posicional, op.Valor("--content"));
        if (doc == null) return Fallo(errores, $"convert-old: no se encuentra {op.Posicional}");
        var arbol = doc.Cargar();
        if (arbol == null) return Fallo(errores, $"convert-old: {doc.Ruta} no se carga");
        var juego = doc.Almacen.FileFor("Scenes/" + JuegoSinVentana.EscenaJuego, ".json") == null ? null : doc.Almacen.LoadTemplate("Scenes/" + JuegoSinVentana.EscenaJuego);
        var registro = juego?.GetComponentInChildren<AdministradorPersonajes>();
        if (registro == null) return Fallo(errores, $"convert-old: sin AdministradorPersonajes en Scenes/{JuegoSinVentana.EscenaJuego}");

        var parseador = arbol.GetComponent<ParseadorBR2>();
        bool temporal = parseador == null;
        parseador ??= arbol.AddComponent<ParseadorBR2>();
        int antes = arbol.GetComponentsInChildren<AccionPersonaje>(includeInactive: false).Count;
        void Eco(bool esError, string texto)
        {
            if (!esError) salida.WriteLine(texto);
        }
        Log.Written += Eco;
        int convertidas;
        try { convertidas = parseador.Parsear(registro); }
        finally { Log.Written -= Eco; }
        if (temporal) Node.DestroyComponent(parseador);
        if (convertidas > 0) DocumentWriter.WriteFile(arbol, doc.Archivo);
        salida.WriteLine($"{doc.Ruta}: {convertidas} acciones convertidas, {antes - convertidas} se quedan como estaban");
        return 0;
    }

    static int Fallo(TextWriter errores, string mensaje)
    {
        errores.WriteLine(mensaje);
        return 1;
    }
}
