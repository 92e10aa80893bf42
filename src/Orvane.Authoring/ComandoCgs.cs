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
        DocumentWriter.WriteFile(arbol, doc.Archivo);
        salida.WriteLine($"{doc.Ruta}: {cgs.listaCgs!.Count} CGs en el catalogo, {nuevos} nuevos");
        return 0;
    }
}
