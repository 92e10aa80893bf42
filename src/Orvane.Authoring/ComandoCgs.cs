using Orvane.Core.Content;
using Orvane.Game.Gallery;

namespace Orvane.Authoring;

/// <summary>
/// orvane-author cgs [DOCUMENTO] [--content DIR]: the gallery catalogue rebuild. Every tile of the gallery
/// document (by default "Paneles/Galeria") whose name no catalogue record has gets a locked record; the
/// document is written back. Records are never removed, so a renamed tile leaves its old record to delete by hand.
/// </summary>
public static class ComandoCgs
{
    public const string Galeria = "Paneles/Galeria";

    public static int Ejecutar(Opciones op, TextWriter salida, TextWriter errores)
    {
        string nombre = op.Posicional ?? Galeria;
        var doc = Documento.Abrir(nombre, op.Valor("--content"));
        if (doc == null)
        {
            errores.WriteLine($"cgs: no se encuentra {nombre}");
            return 1;
        }
        var arbol = doc.Cargar();
        if (arbol == null)
        {
            errores.WriteLine($"cgs: {doc.Ruta} no se carga");
            return 1;
        }
        var cgs = arbol.GetComponentInChildren<AdministradorCgs>(includeInactive: true);
        if (cgs == null)
        {
            errores.WriteLine($"cgs: {doc.Ruta} no tiene AdministradorCgs");
            return 1;
        }
        int nuevos = cgs.ReconstruirCatalogo(refrescar: false);
        // Only new records are written, as lines added to the catalogue; the rest of the file stays as it was.
        if (nuevos == 0)
        {
            salida.WriteLine($"{doc.Ruta}: {cgs.listaCgs!.Count} CGs en el catalogo, 0 nuevos; no se escribe");
            return 0;
        }
        var entradas = cgs.listaCgs!.Skip(cgs.listaCgs!.Count - nuevos)
            .Select(c => "{\"nombre\": " + Reflejo.Json(c!.nombre) + ", \"unlock\": false}").ToList();
        string? editado = EdicionTexto.AnadirALista(File.ReadAllText(doc.Archivo), "listaCgs", entradas);
        if (editado != null) Orvane.Core.Stores.AtomicFile.Write(doc.Archivo, new System.Text.UTF8Encoding(false).GetBytes(editado));
        else DocumentWriter.WriteFile(arbol, doc.Archivo);
        salida.WriteLine($"{doc.Ruta}: {cgs.listaCgs!.Count} CGs en el catalogo, {nuevos} nuevos");
        return 0;
    }
}
