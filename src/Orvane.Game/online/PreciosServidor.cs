using Orvane.Game.Engine;

namespace Orvane.Game.Online;

/// <summary>
/// What the server said each prize and CG sells for: the login reply's <c>Precios</c> and <c>PreciosCg</c>, and
/// each vote list's <c>Precio</c>. The operator can price a code over the content's price, and the player must
/// read the price that is charged. A code the server has not priced (offline, before the first login, a server
/// that does not send prices) shows the content's own price.
/// </summary>
public sealed class PreciosServidor
{
    readonly Dictionary<string, int> premios = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, int> cgs = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The live account manager's prices, or null without one.</summary>
    public static PreciosServidor? Actual => OrvaneEngine.Vivo(OrvaneEngine.administradorRed) ? OrvaneEngine.administradorRed.Precios : null;

    /// <summary>The price of prize <paramref name="codigo"/> as the server said it, else <paramref name="delContenido"/>.</summary>
    public static int DePremio(string codigo, int delContenido) => Actual?.Premio(codigo) ?? delContenido;

    /// <summary>The price of CG <paramref name="cg"/> as the server said it, else <paramref name="delContenido"/>.</summary>
    public static int DeCg(string cg, int delContenido) => Actual?.Cg(cg) ?? delContenido;

    public int? Premio(string codigo) => premios.TryGetValue(codigo.Trim(), out int p) ? p : null;

    public int? Cg(string cg) => cgs.TryGetValue(cg.Trim(), out int p) ? p : null;

    /// <summary>A login's lists replace what an earlier one said (a price the server no longer gives goes back to the content's).</summary>
    public void Aprender(IReadOnlyDictionary<string, int> premiosDelServidor, IReadOnlyDictionary<string, int> cgsDelServidor)
    {
        premios.Clear();
        cgs.Clear();
        foreach (var (c, p) in premiosDelServidor) premios[c.Trim()] = p;
        foreach (var (c, p) in cgsDelServidor) cgs[c.Trim()] = p;
    }

    /// <summary>One prize's price from a later reply (the vote list).</summary>
    public void AprenderPremio(string codigo, int precio) => premios[codigo.Trim()] = precio;
}
