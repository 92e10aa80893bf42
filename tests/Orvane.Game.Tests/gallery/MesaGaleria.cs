using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Characters;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Tests.Characters;
using Orvane.Game.Tests.Engine;
using Orvane.Game.Tests.Stage;

namespace Orvane.Game.Tests.Gallery;

/// <summary>
/// A test game with the gallery wired as the game scene wires it: the gallery window (first child of the
/// manager) with a page of tiles, the zoom container and the purchase confirmation; the extras root; the
/// unlock panel under the choice menus; a coin window; the background display with CG backgrounds; two
/// stage positions with a character; the story variables with "CG". The account and the device's CG store
/// are stand-ins that record what was asked of them.
/// </summary>
public sealed class MesaGaleria : IDisposable
{
    public readonly CuentaFalsa Cuenta = new();
    public readonly AlmacenFalso Almacen;
    public readonly Tablado T;
    public readonly Node Ventana, Pagina, Zoom, Popup, VentanaMonedas;
    public readonly ModuloDesbloqueo Modulo;

    public JuegoDePrueba J => T.J;
    public AdministradorCgs Cgs => J.Registro.goAdministradorCgs!;
    public EscenasDesbloqueables Escenas => J.Registro.goEscenasDesbloqueables!;
    public ControladorOpciones Opciones => J.Registro.goControladorOpciones!;
    public ControladorPersonaje Escenario => J.Registro.goControladorPersonaje!;
    public AdministradorVariables Variables => J.Registro.goAdministradorVariables!;

    public MesaGaleria(AlmacenFalso? almacen = null, bool iniciar = true)
    {
        Almacen = almacen ?? new AlmacenFalso();
        CuentaGaleria.Sustituta = Cuenta;
        AlmacenCgs.Sustituto = Almacen;
        T = new Tablado(iniciar);
        foreach (var id in new[] { "Cg01", "Cg02", "Cg03" }) T.Publicar(id, "Cgs");
        T.Publicar("Plaza", "Fondos");

        Ventana = Node.Create("Ventana", Cgs.Node);
        Pagina = Node.Create("Pagina", Ventana);
        Zoom = Node.Create("Zoom", Ventana);
        Zoom.SetActive(false);
        Cgs.zoomImage = Zoom.AddComponent<Image>();
        Popup = Node.Create("Popup", Ventana);
        Popup.SetActive(false);
        Cgs.popupCompra = Popup;

        VentanaMonedas = Node.Create("VentanaMonedas", J.Registro.goAdministradorMonedas!.Node);
        VentanaMonedas.SetActive(false);

        var panel = Node.Create("Desbloqueo", Opciones.Node);
        Modulo = panel.AddComponent<ModuloDesbloqueo>();
        Modulo.mensajeBloqueado = Node.Create("Bloqueado", panel);
        Modulo.mensajeNoComprado = Node.Create("NoComprado", panel);
        Modulo.botonComprar = Node.Create("Comprar", panel).AddComponent<Button>();
        Modulo.precioCompra = Node.Create("Precio", panel).AddComponent<Text>();
        Opciones.desbloqueoDinamico = Modulo;
        panel.SetActive(false);

        foreach (var id in new[] { "CG", "ULM", "VEX" })
            Variables.ListVariables.Add(new AdministradorVariables.Variable { idVariable = id });

        Directory.CreateDirectory(Path.Combine(J.Contenido, "Personajes"));
        var ana = EscenarioPersonajes.Sprite("Ana");
        DocumentWriter.WriteFile(ana, Path.Combine(J.Contenido, "Personajes", "Ana.json"));
        J.H.Store!.Forget("Personajes/Ana");
        foreach (var id in new[] { "MedioMedio", "MedioDerecha" })
        {
            var img = Node.Create(id, Escenario.Node).AddComponent<Image>();
            img.Enabled = false;
            Escenario.listaPosiciones.Add(new ControladorPersonaje.Posicion { idPosicion = id, posicion = img });
        }
        J.Registro.goAdministradorPersonajes!.listaPersonajes.Add(new AdministradorPersonajes.Personaje { nombre = "Ana" });
        J.H.Step();
        Log.ClearRecent();
    }

    /// <summary>
    /// A tile named <paramref name="nombre"/> on the page with <paramref name="vistas"/> views (2 to 4) and
    /// its catalogue record; with 3 or more views a buy button with <see cref="ComprarCG"/> sits in view 2.
    /// </summary>
    public ClickeableCG Tile(string nombre, int vistas = 4, string fondo = "Cg01", params string[] requisitos)
    {
        var n = Node.Create(nombre, Pagina);
        var tile = n.AddComponent<ClickeableCG>();
        tile.fondo = fondo;
        tile.listaRequisitos = requisitos.ToList();
        string[] nombres = { "Desbloqueado", "SinCompra", "Comprable", "Bloqueada" };
        for (int i = 0; i < vistas; i++) Node.Create(nombres[i], n);
        if (vistas > 2) Node.Create("Boton", n.GetChild(2)).AddComponent<ComprarCG>();
        Cgs.listaCgs!.Add(new AdministradorCgs.CG { nombre = nombre });
        return tile;
    }

    public static string Vista(ClickeableCG t)
    {
        int v = t.VistaVisible;
        int activas = 0;
        for (int i = 0; i < t.Node.ChildCount; i++) if (t.Node.GetChild(i).ActiveSelf) activas++;
        Assert.True(activas == 1, $"{t.Node.Name}: {activas} vistas a la vez");
        return t.Node.GetChild(v).Name;
    }

    /// <summary>A prize entry under the extras root, with its buy and play buttons.</summary>
    public Premio Premio(string codigo, params string[] condiciones)
    {
        var n = Node.Create("Premio_" + codigo, Escenas.Node);
        var p = n.AddComponent<Premio>();
        p.codPremio = codigo;
        p.botonComprar = Node.Create("Comprar", n);
        p.botonComprar.AddComponent<Button>();
        p.botonJugar = Node.Create("Jugar", n);
        p.condiciones = condiciones.ToList();
        return p;
    }

    public void Dispose()
    {
        CuentaGaleria.Sustituta = null;
        AlmacenCgs.Sustituto = null;
        T.Dispose();
    }
}

/// <summary>The device's CG store, in memory, with a count of writes.</summary>
public sealed class AlmacenFalso : IAlmacenCgs
{
    public List<CgLocal> Cgs = new();
    public int Escrituras;

    public IReadOnlyList<CgLocal> LeerCgs() => Cgs.Select(c => new CgLocal { cg = c.cg, pendiente = c.pendiente }).ToList();

    public void GuardarCgs(IReadOnlyList<CgLocal> cgs)
    {
        Cgs = cgs.Select(c => new CgLocal { cg = c.cg, pendiente = c.pendiente }).ToList();
        Escrituras++;
    }

    public string Texto => string.Join(",", Cgs.Select(c => c.cg + (c.pendiente ? "*" : "")));
}

/// <summary>
/// The account, answering in the next frame as a server exchange would: uploads acknowledged (or not),
/// CG purchases and prize purchases answered with <see cref="RespuestaCompras"/>.
/// </summary>
public sealed class CuentaFalsa : ICuentaGaleria
{
    public int Monedas { get; set; }
    public bool Logeado { get; set; } = true;
    public bool Acepta = true;
    public string RespuestaCompras = "0";
    public readonly List<string> Subidas = new(), ComprasCg = new(), ComprasPremio = new();

    public IEnumerator<object?> SaveCg(string cg, int retry)
    {
        Subidas.Add(cg);
        yield return null;
        if (!Acepta) yield break;
        OrvaneEngine.escenasDesbloqueables!.DesbloquearSeleccionCapitulo(cg);
        OrvaneEngine.administradorCgs!.CgConfirmado(cg);
    }

    public IEnumerator<object?> ComprarCg(string cg, int retry)
    {
        ComprasCg.Add(cg);
        yield return null;
        if (Acepta)
        {
            Monedas -= AdministradorCgs.PrecioMinimo;
            OrvaneEngine.administradorCgs!.UnlockCG(cg.ToUpperInvariant());
        }
        OrvaneEngine.administradorCgs!.CompraRealizada();
    }

    public IEnumerator<object?> ComprarV2(string id)
    {
        ComprasPremio.Add(id);
        yield return null;
        if (!Acepta) yield break;
        var items = RespuestaCompras.Trim().Split('&');
        OrvaneEngine.escenasDesbloqueables!.Desbloquear(items);
        foreach (var m in OrvaneEngine.controladorOpciones!.Node.GetComponentsInChildren<ModuloDesbloqueo>(includeInactive: true)) m.Retorno();
    }

    public void EjecutarCompraDesbloqueo(string codPremio) => OrvaneEngine.escenasDesbloqueables!.StartRoutine(ComprarV2(codPremio));
}
