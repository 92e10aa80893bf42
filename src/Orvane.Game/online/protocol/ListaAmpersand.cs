namespace Orvane.Game.Online.Protocol;

/// <summary>
/// The purchase lists ("Compras" of the login and the whole reply of the prize purchase): the balance, then
/// the codes of the owned prizes, separated by "&amp;". Empty items are kept and passed on like any other.
/// </summary>
public static class ListaAmpersand
{
    /// <summary>The items of the trimmed text; item 0 is the balance text. Never empty ("" gives one empty item).</summary>
    public static string[] Separar(string? texto) => (texto ?? "").Trim().Split('&');

    /// <summary>The balance that item 0 carries.</summary>
    public static int Saldo(string[] items) => TextoMonedas.Leer(items.Length > 0 ? items[0] : "");
}
