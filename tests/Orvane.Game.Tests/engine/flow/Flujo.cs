using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;
using Orvane.Game.Tests.Engine;

namespace Orvane.Game.Tests.Engine.Flow;

/// <summary>Builders for small chapters of flow actions, played in a <see cref="JuegoDePrueba"/>.</summary>
static class Flujo
{
    /// <summary>
    /// A test game whose title screen has its language panel, so start-up and returns to the title log
    /// nothing of their own; the log is cleared once the game is up.
    /// </summary>
    public static JuegoDePrueba Juego(bool iniciar = true)
    {
        var j = new JuegoDePrueba(iniciar: false);
        var titulo = j.Registro.goPantallaInicial;
        if (titulo != null) titulo.CanvasES = titulo.Node.GetComponentInChildren<PantallaIdioma>(includeInactive: true);
        if (iniciar) j.Motor.Inicializar();
        Log.ClearRecent();
        return j;
    }

    /// <summary>A template node carrying the given components.</summary>
    public static Node N(string nombre, params Component[] componentes)
    {
        var n = Node.CreateTemplate(nombre);
        foreach (var c in componentes) n.AddComponent(c);
        return n;
    }

    /// <summary>A node that waits for a tap when the story reaches it.</summary>
    public static Node Parada(string nombre) => JuegoDePrueba.Con<PruebaTap>(nombre);

    /// <summary>A labelled node that waits for a tap: what jumps aim at.</summary>
    public static Node Destino(string nombre)
    {
        var n = JuegoDePrueba.Con<PruebaTap>(nombre);
        n.AddComponent(new Label { idLabel = nombre });
        return n;
    }

    public static Node Asignar(string nombre, string variable, int valor) => N(nombre, new FormulaAsignar { variable = variable, asignacion = valor });

    /// <summary>The scene's story variables, all 0.</summary>
    public static AdministradorVariables Variables(JuegoDePrueba j, params string[] ids)
    {
        var v = j.Registro.goAdministradorVariables!;
        v.ListVariables = ids.Select(id => new AdministradorVariables.Variable { idVariable = id }).ToList();
        return v;
    }

    /// <summary>Play a one-scene chapter whose first node is the start.</summary>
    public static void Jugar(JuegoDePrueba j, params Node[] nodos)
    {
        JuegoDePrueba.Inicio(nodos[0], "C1");
        j.Jugar("C1", JuegoDePrueba.Cap("C1", JuegoDePrueba.Esc("E1", nodos)));
    }

    /// <summary>The live node of the played chapter with that name.</summary>
    public static Node Vivo(JuegoDePrueba j, string nombre) => j.Raiz.FindDeep(nombre) ?? throw new InvalidOperationException("no hay " + nombre);
}
