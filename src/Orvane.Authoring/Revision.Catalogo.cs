using Orvane.Server;

namespace Orvane.Authoring;

// The catalogue that ships with the game, read as the game's server reads it: every prize, paid scene or
// CG the content offers must have a price, a code may not have two prices, and a price nothing offers is
// reported too (a gate that stays locked, a typo in a code).
public sealed partial class Revision
{
    void RevisarCatalogo(string contenido)
    {
        var catalogo = ContentCatalogue.Collect(contenido);
        foreach (var (primero, otro) in catalogo.Conflicts)
            Error(otro.File, otro.Node, $"catalogo: {otro.Code} cuesta {otro.Price} aqui y {primero.Price} en {primero.File} ({primero.Node}); un codigo tiene un precio");

        var avisados = new HashSet<(CatalogueKind, string)>();
        foreach (var uso in catalogo.Uses)
        {
            var precios = uso.Kind == CatalogueKind.Prize ? catalogo.Prizes : catalogo.Cgs;
            if (precios.ContainsKey(uso.Code) || !avisados.Add((uso.Kind, uso.Code))) continue;
            Error(uso.File, uso.Node, uso.Kind == CatalogueKind.Prize
                ? $"catalogo: el premio {uso.Code} se ofrece pero no tiene precio (un precio en su DesbloqueoDinamico o en la entrada)"
                : $"catalogo: el CG {uso.Code} esta a la venta pero su galeria no tiene precioCG");
        }

        var ofrecidos = catalogo.Uses.Select(u => (u.Kind, u.Code)).ToHashSet();
        foreach (var precio in catalogo.Prices)
        {
            if (ofrecidos.Contains((precio.Kind, precio.Code)) || !avisados.Add((precio.Kind, precio.Code))) continue;
            Aviso(precio.File, precio.Node, $"catalogo: {precio.Code} tiene precio {precio.Price} pero nada lo ofrece (una escena bloqueada, o un codigo mal escrito)");
        }
    }
}
