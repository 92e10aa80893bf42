namespace Orvane.Authoring;

/// <summary>
/// orvane-author check [--content DIR] [--against OLD_EXPORT]: one line per finding
/// ("file: node path: error|aviso: what is wrong"), then the count; exit code 1 when any error is found.
/// </summary>
public static class ComandoRevisar
{
    public static int Ejecutar(Opciones op, TextWriter salida, TextWriter errores)
    {
        string contenido = op.Valor("--content") ?? Orvane.Core.Content.Resources.FindContentRoot();
        if (!Directory.Exists(contenido))
        {
            errores.WriteLine($"check: no existe la carpeta {contenido}");
            return 1;
        }
        string? contra = op.Valor("--against");
        if (contra != null && !File.Exists(contra))
        {
            errores.WriteLine($"check: no existe la exportacion {contra}");
            return 1;
        }
        var r = Revision.Revisar(contenido, contra);
        foreach (var h in r.Hallazgos) salida.WriteLine(h);
        salida.WriteLine($"check: {r.Errores} errores, {r.Avisos} avisos");
        return r.Errores > 0 ? 1 : 0;
    }
}
