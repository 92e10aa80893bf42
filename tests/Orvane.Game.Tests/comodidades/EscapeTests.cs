/*
 * Plays the title screens and the story through a scripted game and checks that going back closes
 * the window on top and shows the one beneath it. Each row of Pantallas gives a script that opens
 * a screen and a flat list of node pairs, which the theory walks with one Escape per pair. The
 * facts cover a purchase question, the gamepad's B and a window opened over the story. What is
 * open is read by Visible and Buscar from the node tree of GameHost.Current, so a game has to be
 * running before they are asked.
 */
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>
/// Escape (and the gamepad's B, which plays it) goes back on every screen of the title: to the screen the
/// player came from, one step at a time.
/// </summary>
public sealed class EscapeTests : ConRetro
{
    /// <summary>
    /// Script fragment without its first "press:", because the rows and facts write "press:" +
    /// Portada; it goes from the first panel to the title's front page by playing without an
    /// account.
    /// </summary>
    const string Portada = "JugarSinCuenta,press:SinCuentaContinuar";

    // Screen, the steps that open it from the first panel, then for each Escape the node it closes and the node that shows after it.
    public static TheoryData<string, string, string[]> Pantallas => new()
    {
        { "login", "press:IniciarSesion", ["PantallaCuenta", "PrimerPantalla"] },
        { "registro", "press:IniciarSesion,press:CrearCuenta", ["PantallaCuenta/Registro", "PantallaCuenta/Login", "PantallaCuenta", "PrimerPantalla"] },
        { "jugar sin cuenta", "press:JugarSinCuenta", ["PantallaSinCuenta", "PrimerPantalla"] },
        { "panel de la cuenta", "press:" + Portada + ",press:Cuenta", ["PantallaCuenta", "Portada"] },
        { "borrar la cuenta", "press:" + Portada + ",press:Cuenta,press:EliminarCuenta", ["ConfirmarEliminar", "Sesion", "PantallaCuenta", "Portada"] },
        { "galeria", "press:" + Portada + ",press:Galeria", ["Galeria/Ventana", "Portada"] },
        { "cg abierto", "press:" + Portada + ",press:Galeria,press:CG01_FESTIVAL", ["Galeria/Ventana/Zoom", "Galeria/Ventana", "Galeria/Ventana", "Portada"] },
        // Without coins a purchase tells so over the coin window.
        { "compra sin monedas", "press:" + Portada + ",press:Galeria,press:CG02_ATARDECER/ALaVenta/Comprar", ["Monedas/AvisoCompra", "Monedas/Ventana", "Monedas/Ventana", "Galeria/Ventana", "Galeria/Ventana", "Portada"] },
        { "extras", "press:" + Portada + ",press:Extras", ["Extras/Ventana", "Portada"] },
        { "tienda", "press:" + Portada + ",press:Tienda", ["Tienda/Ventana", "Portada"] },
        { "monedas", "press:" + Portada + ",press:Tienda,press:MasMonedas", ["Monedas/Ventana", "Portada"] },
        { "tienda desde las monedas", "press:" + Portada + ",press:Tienda,press:MasMonedas,press:Canjear", ["Tienda/Ventana", "Monedas/Ventana", "Monedas/Ventana", "Portada"] },
    };

    [Theory]
    [MemberData(nameof(Pantallas))]
    public void Escape_goes_back_to_where_the_player_came_from(string pantalla, string abrir, string[] pasos)
    {
        using var j = Nuevo();
        j.EsperarCargas();
        // Unlocked before the script runs, since the row "cg abierto" presses this CG and expects
        // its zoom. CG02_ATARDECER is left alone because the coin row has to find it still for
        // sale.
        OrvaneEngine.administradorCgs!.UnlockCG("CG01_FESTIVAL");
        OrvaneEngine.administradorCgs.ReLoadCgs();
        j.Guion(abrir);
        // Steps through pasos two at a time: the node that must be open, then the node that must
        // show after Escape. For "registro", i = 0 goes from Registro to Login and i = 2 from
        // PantallaCuenta to PrimerPantalla, reported as Escape 1 and 2. The array needs an even
        // length, or pasos[i + 1] runs past its end.
        for (int i = 0; i < pasos.Length; i += 2)
        {
            // Visible gives false both for a hidden node and for a name that does not exist, so
            // this check keeps a misspelled path from passing as closed below.
            Assert.True(Visible(pasos[i]), $"{pantalla}: {pasos[i]} is not open before Escape {i / 2 + 1}");
            j.Tecla(Key.Escape);
            j.Cuadros(1);
            // A pair that names the same node twice would skip this check and only require that
            // the node still shows.
            if (pasos[i] != pasos[i + 1]) Assert.False(Visible(pasos[i]), $"{pantalla}: Escape {i / 2 + 1} left {pasos[i]} open");
            Assert.True(Visible(pasos[i + 1]), $"{pantalla}: after Escape {i / 2 + 1} {pasos[i + 1]} does not show");
        }
        // Nothing is left above where the walk ended.
        Assert.DoesNotContain(Abiertas(), p => p != pasos[^1] && pasos.Contains(p));
    }

    [Fact]
    public void Escape_on_the_galleries_purchase_question_answers_no_and_the_gallery_stays()
    {
        using var j = Nuevo();
        j.EsperarCargas();
        j.Guion("press:" + Portada + ",press:Galeria");
        // Asks for the purchase directly instead of through the cell's buy button, so the popup is
        // tested apart from the button.
        OrvaneEngine.administradorCgs!.ComprarCG("CG02_ATARDECER");
        j.Cuadros(1);
        Assert.True(Visible("Galeria/Ventana/Popup"));
        j.Tecla(Key.Escape);
        Assert.False(Visible("Galeria/Ventana/Popup"));
        Assert.True(Visible("Galeria/Ventana"));
        // The answer was no if the log has no purchase line. The match is case-sensitive: it looks
        // for "ComprarCg", and a line spelled "ComprarCG" would not count.
        Assert.DoesNotContain(Orvane.Core.Log.Recent, l => l.Contains("ComprarCg", StringComparison.Ordinal));
    }

    [Fact]
    public void B_on_the_gamepad_closes_an_open_cg_then_the_gallery()
    {
        using var j = Nuevo();
        j.EsperarCargas();
        OrvaneEngine.administradorCgs!.UnlockCG("CG01_FESTIVAL");
        OrvaneEngine.administradorCgs.ReLoadCgs();
        j.Guion("press:" + Portada + ",press:Galeria,press:CG01_FESTIVAL");
        Assert.True(Visible("Galeria/Ventana/Zoom"));
        // The first B may take only the zoom away; the gallery has to stay until the second one.
        j.BotonMando(PadButton.B);
        Assert.False(Visible("Galeria/Ventana/Zoom"));
        Assert.True(Visible("Galeria/Ventana"));
        j.BotonMando(PadButton.B);
        Assert.False(Visible("Galeria/Ventana"));
        Assert.True(Visible("Portada"));
    }

    [Fact]
    public void During_play_Escape_still_hides_and_shows_the_box_and_the_coin_window_over_the_story_closes_first()
    {
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        j.Guion("wait:0.3");
        var dialogos = OrvaneEngine.controladorDialogos!;
        Assert.True(dialogos.CajaVisible);
        // With no window over the story, Escape toggles the dialogue box, so two presses bring it
        // back.
        j.Tecla(Key.Escape);
        Assert.False(dialogos.CajaVisible);
        j.Tecla(Key.Escape);
        Assert.True(dialogos.CajaVisible);

        OrvaneEngine.administradorMonedas!.MostrarVentana();
        j.Cuadros(1);
        Assert.True(Visible("Monedas/Ventana"));
        // The box is showing at this point, so if one Escape reached both the window and the box,
        // the last check would find the box hidden.
        j.Tecla(Key.Escape);
        Assert.False(Visible("Monedas/Ventana"));
        Assert.True(dialogos.CajaVisible);
    }

    /// <summary>
    /// Windows that the theory looks for once a walk has ended. One left open is reported only if
    /// it is listed here and also appears in the row's steps, so a new window in Pantallas needs an
    /// entry here to be covered by that last check.
    /// </summary>
    static readonly string[] Todas = ["PantallaCuenta", "PantallaCuenta/Registro", "PantallaSinCuenta", "ConfirmarEliminar", "Galeria/Ventana/Zoom", "Galeria/Ventana/Popup", "Monedas/AvisoCompra", "Galeria/Ventana", "Extras/Ventana", "Tienda/Ventana", "Monedas/Ventana"];

    static IEnumerable<string> Abiertas() => Todas.Where(Visible);

    // A node whose path ends with the given names shows.
    static bool Visible(string ruta)
    {
        foreach (var r in Orvane.Core.Frame.GameHost.Current.Roots)
            if (Buscar(r, "/" + ruta)) return true;
        return false;
    }

    /// <summary>
    /// Depth-first search that stops at the first active node whose path ends with the suffix;
    /// several nodes may share a name, and one showing is enough.
    /// </summary>
    static bool Buscar(Node n, string sufijo)
    {
        // Nothing under an inactive node can be active in the hierarchy, so the whole branch is
        // skipped.
        if (!n.ActiveInHierarchy) return false;
        // The slash on both sides makes the match start at a whole name: "/Portada" fits "Portada"
        // and "X/Portada" but not "OtraPortada".
        if (("/" + n.Path).EndsWith(sufijo, StringComparison.Ordinal)) return true;
        for (int i = 0; i < n.ChildCount; i++)
            if (Buscar(n.GetChild(i), sufijo)) return true;
        return false;
    }
}
