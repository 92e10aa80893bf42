using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// The prizes the player owns (codes from the server, upper case) and the prize entries below its node:
/// it locks them all, marks the owned ones and re-checks their buy conditions. Its first child is the
/// extras window, where the entries are shown.
/// </summary>
public sealed class EscenasDesbloqueables : Component
{
    bool ejecutado;
    List<string> listaDesbloqueados = new();

    /// <summary>The owned codes, as the last list gave them.</summary>
    public IReadOnlyList<string> ListaDesbloqueados => listaDesbloqueados;

    /// <summary>The extras window (the first child), or null.</summary>
    public Node? Ventana => Node.ChildCount > 0 ? Node.GetChild(0) : null;

    protected override void OnCreate()
    {
        if (!ejecutado) Bloquear();
    }

    protected override void Start() => Ventana?.SetActive(false);

    /// <summary>Every prize entry shows as not owned.</summary>
    public void Bloquear()
    {
        foreach (var p in Premios()) p.Bloqueado();
    }

    /// <summary>Every prize entry re-checks whether it may be bought.</summary>
    public void RefrescarCondiciones()
    {
        foreach (var p in Premios()) p.CheckCondiciones();
    }

    /// <summary>The owned list from the server (the coin balance first): it replaces the one held.</summary>
    public void Desbloquear(string[] lista)
    {
        ejecutado = true;
        Bloquear();
        listaDesbloqueados.Clear();
        if (lista != null)
            foreach (var s in lista) listaDesbloqueados.Add((s ?? "").ToUpperInvariant());
        Desbloquear();
    }

    /// <summary>Mark the owned entries, re-check the conditions, and let the title screen look for new extras.</summary>
    public void Desbloquear()
    {
        foreach (var c in listaDesbloqueados.ToArray()) DesbloquearPremio(c);
        RefrescarCondiciones();
        OrvaneEngine.Requerir(OrvaneEngine.pantallaIdioma)?.CheckNuevosExtras();
    }

    /// <summary>Add a code as it is written (no upper-casing) unless exactly that text is held, then mark again.</summary>
    public void Agregar(string item)
    {
        if (!listaDesbloqueados.Contains(item)) listaDesbloqueados.Add(item);
        Desbloquear();
    }

    /// <summary>Mark owned every entry whose code is exactly <paramref name="codigo"/> (prize codes are authored in capitals).</summary>
    public void DesbloquearPremio(string codigo)
    {
        foreach (var p in Premios())
            if (p.codPremio == codigo) p.Comprado();
    }

    public bool estaDesbloqueado(string codigo) => listaDesbloqueados.Contains((codigo ?? "").ToUpperInvariant());

    /// <summary>Enable the title screen's chapter buttons whose code is exactly <paramref name="codigo"/>.</summary>
    public void DesbloquearSeleccionCapitulo(string codigo)
    {
        var pantalla = OrvaneEngine.Requerir(OrvaneEngine.pantallaInicial);
        if (pantalla == null) return;
        foreach (var s in pantalla.Node.GetComponentsInChildren<SeleccionarCapitulo>(includeInactive: true))
            if (s.codPremio == codigo) s.Desbloqueado();
    }

    /// <summary>Open the extras window (the title screen's button).</summary>
    public void AbrirVentana()
    {
        RefrescarCondiciones();
        Ventana?.SetActive(true);
    }

    public void OcultarVentana() => Ventana?.SetActive(false);

    List<Premio> Premios() => Node.GetComponentsInChildren<Premio>(includeInactive: true);
}
