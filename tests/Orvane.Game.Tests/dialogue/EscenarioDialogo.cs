using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Dialogue;

// The runner's language, menu count and the registry are class-wide: these tests run on their own.
[CollectionDefinition(nameof(ColeccionDialogo), DisableParallelization = true)]
public sealed class ColeccionDialogo { }

/// <summary>An action that only counts its executions and leaves the runner idle on it, as a line does.</summary>
public sealed class AccionContadora : Component, IAccion
{
    public int veces;

    public void Ejecutar()
    {
        veces++;
        OrvaneEngine.administradorEngine!.MultiEjecucion();
    }

    public Node GetNodo() => Node;
    public int GetInstancia() => -1;
    public void ResetInstancia() { }
}

/// <summary>
/// The game screen's dialogue panels as authored (content/Paneles), a runner and a chapter built in code,
/// on a headless host at 60 frames a second.
/// </summary>
public sealed class EscenarioDialogo
{
    public const float Cuadro = 1f / 60;

    public readonly Headless Juego;
    public readonly AdministradorEngine Motor;
    public readonly ControladorDialogos Dialogos;
    public readonly ControladorHistorial Historial;
    public readonly Node Caja;
    readonly Node raiz;

    public EscenarioDialogo()
    {
        Log.Console = false;
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        Juego = new Headless(Resources.FindContentRoot(), Cuadro);
        AdministradorEngine.locale = "ES";
        AdministradorEngine.menuEnprogreso = 0;
        OrvaneEngine.ModoAutoria = false;

        Motor = Node.Create("Motor").AddComponent<AdministradorEngine>();
        raiz = Node.Create("JuegoRaiz");
        raiz.SetActive(false);
        Motor.raizJuego = raiz;
        Caja = Juego.Store!.Instantiate("Paneles/Dialogo") ?? throw new InvalidOperationException("Paneles/Dialogo no carga");
        var historial = Juego.Store.Instantiate("Paneles/Historial") ?? throw new InvalidOperationException("Paneles/Historial no carga");
        Dialogos = Caja.GetComponent<ControladorDialogos>()!;
        Historial = historial.GetComponent<ControladorHistorial>()!;
        OrvaneEngine.administradorEngine = Motor;
        OrvaneEngine.controladorDialogos = Dialogos;
        OrvaneEngine.controladorHistorial = Historial;
        // The registry switches the box's panel on before the first frame; InicializarDialogo hides the box itself.
        Caja.SetActive(true);
        Dialogos.InicializarDialogo();
        Juego.Step();
    }

    public string LineaVista => Dialogos.textoDialogo!.text;
    public string Nombre => Dialogos.nombreDialogador!.text;
    public bool CajaVisible => Dialogos.CajaVisible;

    /// <summary>One scene of lines (speaker, Spanish text) and a last counting step; play starts idle on the first line.</summary>
    public List<CambiarTexto> Capitulo(params (string autor, string texto)[] lineas)
    {
        var pasos = new List<Func<Node, IAccion>>();
        foreach (var (autor, texto) in lineas) pasos.Add(n => Linea(n, autor, texto));
        var acciones = Pasos(pasos.ToArray());
        return acciones.OfType<CambiarTexto>().ToList();
    }

    static CambiarTexto Linea(Node n, string autor, string texto)
    {
        var l = n.AddComponent<CambiarTexto>();
        l.idAutorES = autor;
        l.dialogoES = texto;
        l.idAutorEN = autor;
        l.dialogoEN = texto.Length == 0 ? "" : "EN " + texto;
        return l;
    }

    /// <summary>One scene of any steps, one node each, then a counting step "Fin"; play starts idle on the first.</summary>
    public List<IAccion> Pasos(params Func<Node, IAccion>[] pasos)
    {
        var cap = Node.Create("Capitulo", raiz);
        var capitulo = cap.AddComponent<Capitulo>();
        var esc = Node.Create("Escena1", cap);
        esc.AddComponent<Escena>();
        var lista = new List<IAccion>();
        for (int i = 0; i < pasos.Length; i++) lista.Add(pasos[i](Node.Create("Paso" + (i + 1), esc)));
        // A last step that only counts, so going past the others can be seen.
        Node.Create("Fin", esc).AddComponent<AccionContadora>();
        capitulo.Recargar();
        Motor.SaltaraPosicion(lista.Count > 0 ? lista[0].GetNodo() : esc.Find("Fin"), false);
        Motor.engineIniciado = true;
        return lista;
    }

    public AccionContadora Fin => raiz.FindDeep("Fin")!.GetComponent<AccionContadora>()!;

    /// <summary>Play starts: the first line is executed as the runner does when a chapter starts.</summary>
    public void Empezar()
    {
        Motor.SaltaraPosicion(Motor.objAccion, true);
    }

    /// <summary>A tap as the tap component hands it to the runner, then one frame.</summary>
    public void Tap()
    {
        Motor.Click();
        Juego.Step();
    }

    public void Segundos(float s) => Juego.Seconds(s);

    public static string Texto(int caracteres) => new string('a', caracteres);
}
