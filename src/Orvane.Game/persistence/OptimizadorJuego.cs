using Orvane.Core.Nodes;

namespace Orvane.Game.Persistence;

/// <summary>
/// The resource optimiser. Resources are released by the store itself, so every hook of it does
/// nothing; the runner still calls it around each chapter load.
/// </summary>
public sealed class OptimizadorJuego : Component
{
    public Node? banco;
    public List<Node> listaPersonajes = new();
    public List<Node> listaFondos = new();
    public bool tieneMemoria = true;

    public void DescargarRecursos() { }
    public void Optimizar() { }
    public void BajaMemoria() { }
    public void CargarPersonajes() { }
    public void CargarFondos() { }
    public void AgregarAListaPersonajes(Node g) { }
    public void AgregarAListaFondos(Node g) { }
}
