namespace Orvane.Game.Engine.Importer;

/// <summary>
/// The character tags of a script, as the importer writes them and writers type them:
/// "[#SHOWBISH#=character #POS#=position]", "[#HIDEBISH#=character]" and
/// "[#EXPBISH#=character #EXP#=expression]". A tag that lacks one of its markers reads as null, so the
/// line stays unresolved instead of failing the whole pass.
/// </summary>
public static class EtiquetaGuion
{
    /// <summary>Character: between the first "=" and "#POS#"; position: between the first "=" after "#POS#" and the first "]".</summary>
    public static (string Personaje, string Posicion)? LeerMostrar(string texto) => LeerPar(texto, "#POS#");

    /// <summary>Character: between the first "=" and "#EXP#"; expression: between the first "=" after "#EXP#" and the first "]".</summary>
    public static (string Personaje, string Expresion)? LeerExpresion(string texto) => LeerPar(texto, "#EXP#");

    /// <summary>Character: between the first "=" and the first "]".</summary>
    public static string? LeerOcultar(string texto)
    {
        int igual = texto.IndexOf('=');
        int cierre = texto.IndexOf(']');
        return Entre(texto, igual, cierre);
    }

    static (string, string)? LeerPar(string texto, string marca)
    {
        int igual = texto.IndexOf('=');
        int m = texto.IndexOf(marca, StringComparison.Ordinal);
        if (m < 0) return null;
        string? primero = Entre(texto, igual, m);
        int igual2 = texto.IndexOf('=', m + marca.Length);
        string? segundo = Entre(texto, igual2, texto.IndexOf(']'));
        return primero == null || segundo == null ? null : (primero, segundo);
    }

    // The trimmed text strictly between two marks; null when either is missing or they are out of order.
    static string? Entre(string texto, int desde, int hasta) =>
        desde < 0 || hasta < 0 || hasta <= desde ? null : texto[(desde + 1)..hasta].Trim();
}
