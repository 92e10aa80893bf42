using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>
/// Every control of every screen reached by the D-pad alone, and by the arrow keys alone, from the first
/// one the D-pad gives, and the first one reached again from each of them; and on the screens laid out in
/// rows and columns, a press undone by the opposite one.
/// </summary>
public sealed class NavegacionPantallasTests : ConRetro
{
    const string AlTitulo = "press:ES,press:JugarSinCuenta,press:SinCuentaContinuar";
    const string EnElMenu = "wait:0.3,tap,wait:0.3,press:BotonMenu";

    // A screen: from launch (the game's content) or in the story of the chapter RETRO, after a script.
    public static TheoryData<string, bool, string> Pantallas => new()
    {
        { "idioma", true, "" },
        { "primera", true, "press:ES" },
        { "sin cuenta", true, "press:ES,press:JugarSinCuenta" },
        { "inicio de sesión", true, "press:ES,press:IniciarSesion" },
        { "registro", true, "press:ES,press:IniciarSesion,press:CrearCuenta" },
        { "título", true, AlTitulo },
        { "opciones del título", true, AlTitulo + ",press:Opciones" },
        { "nombre", true, AlTitulo + ",press:NuevaPartida" },
        { "capítulos", true, AlTitulo + ",press:NuevaPartida,press:NombreContinuar" },
        { "cargar del título", true, AlTitulo + ",press:Portada/Cargar" },
        { "galería", true, AlTitulo + ",press:Portada/Galeria" },
        { "extras", true, AlTitulo + ",press:Portada/Extras" },
        { "tienda", true, AlTitulo + ",press:Portada/Tienda" },
        { "monedas", true, AlTitulo + ",press:Portada/Tienda,press:MasMonedas" },
        { "idioma del título", true, AlTitulo + ",press:Portada/Idioma" },
        { "cuenta con sesión", true, AlTitulo + ",press:Portada/Cuenta" },
        { "borrar la cuenta", true, AlTitulo + ",press:Portada/Cuenta,press:EliminarCuenta" },
        { "menú del juego", false, EnElMenu },
        { "opciones del juego", false, EnElMenu + ",press:MenuOpciones" },
        { "guardar", false, EnElMenu + ",press:MenuGuardar" },
        { "nombrar la partida", false, EnElMenu + ",press:MenuGuardar,press:Slot01" },
        { "cargar del juego", false, EnElMenu + ",press:MenuCargar" },
        { "confirmación", false, EnElMenu + ",press:MenuTitulo" },
        { "historial", false, "wait:0.3,tap,wait:0.3,press:Historial" },
        { "elección", false, "wait:0.3,tap,wait:0.3,tap,wait:0.3,tap,wait:0.3" },
    };

    // Where the way back may lead elsewhere: a gallery cell holds its own buy button, and a corner's close
    // button (shop) or a lone button under a column (title) is reached from more than one row.
    static readonly HashSet<string> SinVuelta = new() { "galería", "tienda", "título" };

    public static TheoryData<string, bool, string> EnFilas()
    {
        var filas = new TheoryData<string, bool, string>();
        foreach (var p in Pantallas)
            if (!SinVuelta.Contains((string)p[0])) filas.Add((string)p[0], (bool)p[1], (string)p[2]);
        return filas;
    }

    static readonly (PadButton Pad, Key Key)[] Direcciones =
    {
        (PadButton.DpadUp, Key.Up), (PadButton.DpadDown, Key.Down), (PadButton.DpadLeft, Key.Left), (PadButton.DpadRight, Key.Right),
    };

    JuegoSinVentana Abrir(bool desdeArranque, string guion)
    {
        JuegoSinVentana j;
        if (desdeArranque)
        {
            j = DesdeArranque();
            j.EsperarCargas();
        }
        else
        {
            j = EnUno();
            OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        }
        if (guion.Length > 0) j.Guion(guion);
        j.Cuadros(2);
        return j;
    }

    static string Nombre(Node? n) => n == null ? "-" : n.Name is "Deslizador" or "Campo" && n.Parent != null ? n.Parent.Name + "/" + n.Name : n.Name;

    // Where each press leads from each control (the control itself when the press stays, as on a slider).
    static Dictionary<Node, HashSet<Node>> Pasos(JuegoSinVentana j, List<Node> controles, bool mando)
    {
        var ui = j.Juego.Host.Ui;
        var pasos = new Dictionary<Node, HashSet<Node>>();
        foreach (var c in controles)
        {
            var desde = pasos[c] = new HashSet<Node>();
            foreach (var (pad, key) in Direcciones)
            {
                ui.Navigation.Focus(c);
                if (mando) j.BotonMando(pad);
                else j.Tecla(key);
                if (ui.Selected != null) desde.Add(ui.Selected);
            }
        }
        return pasos;
    }

    static HashSet<Node> Alcanzados(Dictionary<Node, HashSet<Node>> pasos, Node desde)
    {
        var vistos = new HashSet<Node> { desde };
        var pendientes = new Queue<Node>(vistos);
        while (pendientes.Count > 0)
            foreach (var m in pasos.GetValueOrDefault(pendientes.Dequeue()) ?? new HashSet<Node>())
                if (vistos.Add(m)) pendientes.Enqueue(m);
        return vistos;
    }

    [Theory]
    [MemberData(nameof(Pantallas))]
    public void Every_control_of_the_screen_is_reached_by_the_D_pad_and_by_the_arrows_and_back(string pantalla, bool desdeArranque, string guion)
    {
        using var j = Abrir(desdeArranque, guion);
        var ui = j.Juego.Host.Ui;
        var controles = ui.Navigation.Reachables().Select(s => s.Node).Distinct().ToList();
        Assert.True(controles.Count > 0, pantalla + ": nothing to focus");
        // The first one: where the D-pad puts a focus that is not on this screen yet.
        if (!controles.Contains(ui.Selected!))
        {
            ui.SetSelected(null);
            j.BotonMando(PadButton.DpadDown);
        }
        var primero = ui.Selected!;
        Assert.Contains(primero, controles);

        foreach (bool mando in new[] { true, false })
        {
            string como = mando ? "the D-pad" : "the arrows";
            var pasos = Pasos(j, controles, mando);
            var fuera = Alcanzados(pasos, primero).Intersect(controles).ToHashSet();
            Assert.True(fuera.Count == controles.Count,
                $"{pantalla}: from {Nombre(primero)} {como} never reach {string.Join(", ", controles.Except(fuera).Select(Nombre))}");
            foreach (var c in controles)
                Assert.True(Alcanzados(pasos, c).Contains(primero), $"{pantalla}: from {Nombre(c)} {como} never come back to {Nombre(primero)}");
        }
    }

    [Theory]
    [MemberData(nameof(EnFilas))]
    public void On_a_screen_of_rows_and_columns_the_opposite_press_comes_back(string pantalla, bool desdeArranque, string guion)
    {
        using var j = Abrir(desdeArranque, guion);
        var ui = j.Juego.Host.Ui;
        var controles = ui.Navigation.Reachables().Select(s => s.Node).Distinct().ToList();
        Node? Tras(Node desde, int d)
        {
            ui.Navigation.Focus(desde);
            j.BotonMando(Direcciones[d].Pad);
            return ui.Selected;
        }
        var fallos = new List<string>();
        foreach (var x in controles)
            for (int d = 0; d < 4; d++)
            {
                var y = Tras(x, d);
                if (y == null || y == x) continue;
                // A press that went round the far end is undone by going round again, not by the opposite one.
                var paso = y.Rect.WorldRect.Center - x.Rect.WorldRect.Center;
                if ((d < 2 ? paso.Y * (d == 0 ? -1 : 1) : paso.X * (d == 2 ? -1 : 1)) < 0) continue;
                int opuesta = d ^ 1;
                var z = Tras(y, opuesta);
                // Left and right move a slider: from one the way back is up or down.
                if (z == y && d >= 2 && y.GetComponent<Slider>() != null) continue;
                // Back to where the press came from, or to one in line with it whose same press leads here too.
                if (z == x || z != null && z != y && Tras(z, d) == y) continue;
                fallos.Add($"{Nombre(x)} {Direcciones[d].Pad} goes to {Nombre(y)}, and {Direcciones[opuesta].Pad} from there to {Nombre(z)}");
            }
        Assert.True(fallos.Count == 0, pantalla + ": " + string.Join("; ", fallos));
    }
}
