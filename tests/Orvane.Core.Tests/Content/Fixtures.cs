/*
 * Gives the content tests components with one field per kind of value: number, text, node,
 * component, lists and a nested plain object.
 */
using Orvane.Core.Nodes;

namespace Orvane.Core.Tests.Content;

public sealed class Contador : Component
{
    public int veces;
    public string ultimo = "";
    public Node? objetivo;
    public Contador? vecino;
    public List<Marca> marcas = new();
    public List<Node> nodos = new();
    public Ajustes ajustes = new();

    public void Sumar() => veces++;
    /// <summary>
    /// Counts as well, so a call shows in both fields.
    /// </summary>
    public void Decir(string texto) { ultimo = texto; veces++; }
}

public sealed class Marca : Component
{
    public string id = "";
}

public sealed class Ajustes
{
    public float velocidad = 1f;
    public List<string> nombres = new();
}
