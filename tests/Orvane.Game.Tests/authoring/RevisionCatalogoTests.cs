/*
 * Checks the price findings of a content review, all of which begin with "catalogo:". Each test
 * adds gates, prizes or galleries to the minimal content through m, runs the review and passes the
 * result to Catalogo, which drops the other findings. The last test reviews the shipped content
 * instead and expects no such finding.
 */
using Orvane.Game.Gallery;

namespace Orvane.Game.Tests.Authoring;

/// <summary>check reports a prize, paid scene or CG the content offers without a price, and a price nothing offers.</summary>
public sealed class RevisionCatalogoTests : IDisposable
{
    readonly ContenidoMinimo m = new();

    public void Dispose() => m.Dispose();

    /// <summary>
    /// The filter looks at the message alone, but returns the full text with document and node,
    /// which the expected strings begin with.
    /// </summary>
    static string[] Catalogo(Orvane.Authoring.Revision r) =>
        r.Hallazgos.Where(h => h.Mensaje.StartsWith("catalogo:", StringComparison.Ordinal)).Select(h => h.ToString()).ToArray();

    [Fact]
    public void A_priced_gate_and_a_priced_gallery_have_nothing_to_report()
    {
        // The gate is both priced and open, which is what makes it count as offered; the gallery's
        // single price of 150 covers its CG.
        m.Accion("pago", new DesbloqueoDinamico { codigoDesbloqueo = "ESCENA_X", precio = 90, estaBloqueado = false, InstanciaID = 20 });
        m.Texto("Paneles/Galeria.json", """
            {"name": "Galeria", "components": [{"type": "AdministradorCgs", "precioCG": 150}], "children": [
              {"name": "CG01", "components": [{"type": "ClickeableCG", "fondo": "Plaza"}]}]}
            """);
        Assert.Empty(Catalogo(m.Revisar()));
    }

    [Theory]
    [InlineData("premio", "Paneles/Extras.json: Extra: error: catalogo: el premio EXTRA_SIN_PRECIO se ofrece pero no tiene precio")]
    [InlineData("cg", "Paneles/Galeria.json: CG01: error: catalogo: el CG CG01 esta a la venta pero su galeria no tiene precioCG")]
    [InlineData("doble", "Capitulos/Cap.json: E1/otro: error: catalogo: ESCENA_X cuesta 120 aqui y 90 en Capitulos/Cap.json (E1/pago); un codigo tiene un precio")]
    [InlineData("bloqueada", "Capitulos/Cap.json: E1/cerrada: aviso: catalogo: CERRADA tiene precio 50 pero nada lo ofrece")]
    public void Each_gap_in_the_catalogue_is_reported(string caso, string hallazgo)
    {
        // Sound by itself, this gate matters to the "doble" row, where it is the first price of
        // the code.
        m.Accion("pago", new DesbloqueoDinamico { codigoDesbloqueo = "ESCENA_X", precio = 90, estaBloqueado = false, InstanciaID = 20 });
        switch (caso)
        {
            case "premio":
                m.Texto("Paneles/Extras.json", """{"name": "Extras", "children": [{"name": "Extra", "components": [{"type": "Premio", "codPremio": "EXTRA_SIN_PRECIO"}]}]}""");
                break;
            case "cg":
                // The same gallery as in the sound case, but without precioCG.
                m.Texto("Paneles/Galeria.json", """{"name": "Galeria", "components": [{"type": "AdministradorCgs"}], "children": [{"name": "CG01", "components": [{"type": "ClickeableCG", "fondo": "Plaza"}]}]}""");
                break;
            case "doble":
                // The code is in lower case on purpose: codes are compared without regard to case,
                // so 120 clashes with the 90 of ESCENA_X.
                m.Accion("otro", new DesbloqueoDinamico { codigoDesbloqueo = "escena_x", precio = 120, estaBloqueado = false, InstanciaID = 21 });
                break;
            case "bloqueada":
                // A locked gate does not offer its code, so the price of 50 is left over and gives
                // a warning, not an error.
                m.Accion("cerrada", new DesbloqueoDinamico { codigoDesbloqueo = "CERRADA", precio = 50, estaBloqueado = true, InstanciaID = 22 });
                break;
        }
        var hallazgos = Catalogo(m.Revisar());
        // Matching by prefix leaves room for text after the expected words.
        Assert.Contains(hallazgos, h => h.StartsWith(hallazgo, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_content_has_a_price_for_everything_it_offers()
    {
        var r = Orvane.Authoring.Revision.Revisar(Orvane.Core.Content.Resources.FindContentRoot());
        Assert.Empty(Catalogo(r));
    }
}
