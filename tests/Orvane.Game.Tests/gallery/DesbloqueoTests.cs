/*
 * Covers the rules that decide whether a player may enter a paid scene, and what its panel does
 * when they may not. Small stories are built from a gate made by Puerta followed by a named stop;
 * Llego then tells from the shared diary whether the story got past the gate. The owned list is
 * fed through Desbloquear in the form of a server reply, balance first and codes after it. The
 * later tests cover buying, closing the panel, menus that skip a bought scene, and the marker for
 * new extras.
 */
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Tests.Engine;
using static Orvane.Game.Tests.Engine.Flow.Flujo;

namespace Orvane.Game.Tests.Gallery;

/// <summary>Unlockable scenes: the owned list, the prize entries, the paid-scene gate and its unlock panel.</summary>
public sealed class DesbloqueoTests
{
    /// <summary>
    /// Diario records the names of the nodes that ran, so a step's name appears there only if the
    /// story reached it.
    /// </summary>
    static bool Llego(string nombre) => Diario.Ejecutadas.Contains(nombre);

    /// <summary>
    /// A price of 0 makes the scene free; bloqueado means that it cannot be bought now, which is
    /// separate from being owned.
    /// </summary>
    static Node Puerta(string codigo, int precio, bool bloqueado) =>
        N("puerta", new DesbloqueoDinamico { codigoDesbloqueo = codigo, precio = precio, estaBloqueado = bloqueado });

    [Fact]
    public void The_owned_list_is_stored_upper_case_in_order_and_prizes_match_it_exactly()
    {
        using var m = new MesaGaleria();
        var uno = m.Premio("ESCENA1");
        var dos = m.Premio("ESCENA2");
        var minusculas = m.Premio("escena2");
        var otro = m.Premio("ESCENA3");
        // Marked as bought by hand and absent from the list below, so the pass has to take the
        // mark away again: Desbloquear sets prizes both ways.
        otro.Comprado();

        // The list is upper-cased but a prize's own code is not, so "escena2" in the list unlocks
        // the prize ESCENA2 and leaves the one written escena2 for sale. The question
        // estaDesbloqueado ignores case.
        m.Escenas.Desbloquear(new[] { "120", "ESCENA1", "escena2" });

        Assert.Equal(new[] { "120", "ESCENA1", "ESCENA2" }, m.Escenas.ListaDesbloqueados);
        Assert.True(m.Escenas.estaDesbloqueado("escena1"));
        Assert.False(m.Escenas.estaDesbloqueado("ESCENA3"));
        Assert.True(uno.desbloqueado);
        Assert.True(dos.desbloqueado);
        Assert.False(minusculas.desbloqueado);
        Assert.False(otro.desbloqueado);
        Assert.False(uno.botonComprar!.ActiveSelf);
        Assert.True(uno.botonJugar!.ActiveSelf);
        Assert.True(minusculas.botonComprar!.ActiveSelf);
        Assert.False(minusculas.botonJugar!.ActiveSelf);
    }

    [Fact]
    public void Agregar_keeps_the_text_as_written_and_only_an_exact_match_marks_a_prize()
    {
        using var m = new MesaGaleria();
        var p = m.Premio("EXTRA_FARERA");
        // Unlike Desbloquear, Agregar does not upper-case: this entry is stored as it stands and
        // matches no prize. The repeated upper-case code further down is stored once.
        m.Escenas.Agregar("extra_farera");
        Assert.False(p.desbloqueado);
        m.Escenas.Agregar("EXTRA_FARERA");
        m.Escenas.Agregar("EXTRA_FARERA");
        Assert.True(p.desbloqueado);
        Assert.Equal(new[] { "extra_farera", "EXTRA_FARERA" }, m.Escenas.ListaDesbloqueados);
    }

    [Fact]
    public void Chapter_buttons_are_enabled_by_their_exact_code()
    {
        using var m = new MesaGaleria();
        Button Capitulo(string codigo)
        {
            // Placed under the title screen and disabled at first, so a button found enabled
            // afterwards was enabled by the call under test.
            var n = Node.Create("Cap_" + codigo, m.J.Registro.goPantallaInicial!.Node);
            n.AddComponent(new SeleccionarCapitulo { codPremio = codigo });
            var b = n.AddComponent<Button>();
            b.interactable = false;
            return b;
        }
        var exacto = Capitulo("EXTRA_FARERA");
        var minusculas = Capitulo("extra_farera");
        m.Escenas.DesbloquearSeleccionCapitulo("EXTRA_FARERA");
        Assert.True(exacto.interactable);
        Assert.False(minusculas.interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_free_scene_always_passes_even_when_it_cannot_be_bought(bool bloqueado)
    {
        using var m = new MesaGaleria();
        // The price is looked at before the block: at 0 the story goes through without the panel,
        // whichever value bloqueado has.
        m.T.Jugar(Puerta("ESCENA_LIBRE", 0, bloqueado), Parada("escena"));
        Assert.True(Llego("escena"));
        Assert.False(m.Modulo.Node.ActiveSelf);
    }

    [Fact]
    public void An_owned_code_that_cannot_be_bought_now_still_opens_the_panel_with_the_buy_button_disabled()
    {
        using var m = new MesaGaleria();
        m.Escenas.Desbloquear(new[] { "300", "ESCENA1" });
        // The block comes before ownership: ESCENA1 is owned, yet the gate stops and the panel
        // explains the block, not a missing purchase.
        m.T.Jugar(Puerta("ESCENA1", 120, true), Parada("escena"));

        Assert.False(Llego("escena"));
        Assert.True(m.Modulo.Node.ActiveInHierarchy);
        Assert.False(m.Modulo.botonComprar!.interactable);
        Assert.True(m.Modulo.mensajeBloqueado!.ActiveSelf);
        Assert.False(m.Modulo.mensajeNoComprado!.ActiveSelf);
        Assert.Equal("120", m.Modulo.precioCompra!.text);
        Assert.Equal("ESCENA1", m.Modulo.codPremio);
        // The engine is still running, so the story is waiting at the panel and has not ended.
        Assert.True(m.J.Motor.ejecutando);
    }

    [Fact]
    public void An_owned_code_passes_at_once_after_the_story_variables_are_reset_and_the_code_is_recorded_in_the_gallery()
    {
        using var m = new MesaGaleria();
        m.Escenas.Desbloquear(new[] { "300", "ESCENA1" });
        // ULM is set to 4 ahead of the gate so that the reset can be seen: it reads 0 afterwards.
        // The gate's lower-case code also has to match the owned ESCENA1, and it enters the
        // gallery's list in upper case.
        m.T.Jugar(Asignar("ulm", "ULM", 4), Puerta("escena1", 120, false), Parada("escena"));

        Assert.True(Llego("escena"));
        Assert.Equal(0, m.Variables.GetVariableValue("ULM"));
        Assert.Contains("ESCENA1", m.Cgs.listaCgsDesbloqueados);
        Assert.False(m.Modulo.Node.ActiveSelf);
    }

    [Fact]
    public void A_scene_not_bought_waits_on_the_panel_and_a_purchase_from_it_sends_the_story_back_through_the_gate()
    {
        using var m = new MesaGaleria();
        m.Cuenta.Monedas = 500;
        // 500 coins less 120 gives the 380 in the reply; the code after it is what makes the scene
        // owned.
        m.Cuenta.RespuestaCompras = "380&ESCENA_HUELLAS";
        m.T.Jugar(Puerta("ESCENA_HUELLAS", 120, false), Parada("escena"));
        Assert.True(m.Modulo.Node.ActiveInHierarchy);
        Assert.True(m.Modulo.botonComprar!.interactable);
        Assert.True(m.Modulo.mensajeNoComprado!.ActiveSelf);

        m.Modulo.Comprar();
        // Desbloqueando is true from the purchase until its reply has been handled, and tells the
        // panel that the reply is its own.
        Assert.True(m.Modulo.Desbloqueando);
        m.J.H.Step(2);

        Assert.Equal(new[] { "ESCENA_HUELLAS" }, m.Cuenta.ComprasPremio);
        Assert.False(m.Modulo.Desbloqueando);
        Assert.False(m.Modulo.Node.ActiveSelf);
        // Sent back to the gate, which lets the story through now that the code is owned.
        Assert.True(Llego("escena"));
        Assert.True(m.Escenas.estaDesbloqueado("ESCENA_HUELLAS"));
    }

    [Fact]
    public void Buying_with_too_few_coins_opens_the_coin_window_and_starts_nothing()
    {
        using var m = new MesaGaleria();
        // One coin short of 120, the nearest balance that must still be refused. The refusal is
        // made before anything is posted.
        m.Cuenta.Monedas = 119;
        m.T.Jugar(Puerta("ESCENA_HUELLAS", 120, false), Parada("escena"));
        m.Modulo.Comprar();
        m.J.H.Step(2);
        Assert.True(m.VentanaMonedas.ActiveSelf);
        Assert.False(m.Modulo.Desbloqueando);
        Assert.Empty(m.Cuenta.ComprasPremio);
        Assert.True(m.Modulo.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_purchase_elsewhere_does_not_move_a_panel_that_started_none()
    {
        using var m = new MesaGaleria();
        m.T.Jugar(Puerta("ESCENA_HUELLAS", 120, false), Parada("escena"));
        // Retorno is called with no purchase begun from this panel, so Desbloqueando is false and
        // the story must stay where it is.
        m.Modulo.Retorno();
        Assert.True(m.Modulo.Node.ActiveInHierarchy);
        Assert.False(Llego("escena"));
    }

    [Theory]
    [InlineData(false, 120, false)]
    [InlineData(true, 120, true)]
    [InlineData(false, 0, true)]
    public void Closing_the_panel_goes_on_into_the_scene_only_when_it_is_owned_or_free_otherwise_to_the_title(bool propio, int precio, bool sigue)
    {
        using var m = new MesaGaleria();
        // The gate is blocked so that the panel opens in all three cases. Closing does not look at
        // the block: not owned at 120 goes to the title, while owned at 120 or not owned at 0 goes
        // on into the scene.
        m.T.Jugar(Puerta("ESCENA1", 120, true), Parada("escena"));
        Assert.True(m.Modulo.Node.ActiveInHierarchy);
        // What the panel holds when closed: the code may have been bought meanwhile, or a writer made it free.
        if (propio) m.Escenas.Desbloquear(new[] { "0", "ESCENA1" });
        m.Modulo.precio = precio;

        m.Opciones.CerrarMensaje();

        Assert.False(m.Modulo.Node.ActiveSelf);
        Assert.Equal(sigue, Llego("escena"));
        Assert.Equal(sigue, m.J.Motor.engineIniciado);
        if (!sigue) Assert.True(m.J.Registro.goPantallaInicial!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CheckDesbloqueo_jumps_only_when_bought(bool comprado)
    {
        using var m = new MesaGaleria();
        var destino = Destino("destino");
        // The jump depends on the action's own comprado flag, as no owned list is given here.
        // Without it the story falls through to the next step.
        m.T.Jugar(N("check", new CheckDesbloqueo { idCompra = "ESCENA1", comprado = comprado, accion = destino }), Parada("siguiente"), destino);
        Assert.Equal(comprado, Llego("destino"));
        Assert.Equal(!comprado, Llego("siguiente"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_menu_offering_a_scene_an_active_check_says_is_bought_goes_straight_on_to_it(bool comprado)
    {
        using var m = new MesaGaleria();
        var menu = Node.Create("MenuPago", m.Opciones.Node);
        menu.SetActive(false);
        var modulo = menu.AddComponent<ModuloDesbloqueo>();
        modulo.codPremio = "ESCENA1";
        Node.Create("Boton", menu).AddComponent<Button>();
        m.Opciones.listaMenus.Add(new ControladorOpciones.MenuOpcion { idMenu = "PAGO", menu = menu });
        var pagada = Node.Create("pagada", m.J.Juego);
        pagada.AddComponent<PruebaTap>();
        // Where the menu goes when the scene is already bought. The module's code and the check's
        // differ in case and must still match.
        modulo.salto = pagada;
        // Chapter trees are inactive while played: an active check stands for one of a loaded save.
        Node.Create("check", m.J.Raiz).AddComponent(new CheckDesbloqueo { idCompra = "escena1", comprado = comprado });
        m.J.Raiz.SetActive(true);

        // The result is true both ways, because going straight to the scene also counts as having
        // dealt with the option.
        Assert.True(m.Opciones.MostrarOpcion("PAGO", out _));

        Assert.Equal(!comprado, menu.ActiveSelf);
        Assert.Equal(comprado, Llego("pagada"));
    }

    [Fact]
    public void The_new_extras_marker_shows_after_each_unlock_pass_until_a_listed_prize_is_owned()
    {
        using var m = new MesaGaleria();
        var idioma = m.J.Registro.goPantallaIdioma!;
        var marca = Node.Create("Nuevo", idioma.Node);
        marca.SetActive(false);
        idioma.nuevosExtras = marca;
        // One extra is written in lower case to show that the marker's comparison ignores case:
        // owning EXTRA_FARERA hides it.
        idioma.listaExtras = new List<string> { "extra_farera", "EXTRA_ESPIRITUS" };
        m.Premio("EXTRA_FARERA");
        m.Premio("OTRO");

        // Owned, but not one of the extras.
        m.Escenas.Desbloquear(new[] { "50", "OTRO" });
        Assert.True(marca.ActiveSelf);

        m.Escenas.Desbloquear(new[] { "50", "OTRO", "EXTRA_FARERA" });
        Assert.False(marca.ActiveSelf);

        // A later list without it shows the marker again.
        m.Escenas.Desbloquear(new[] { "50" });
        // Each list replaces the one before, so EXTRA_FARERA is no longer owned and the marker
        // returns.
        Assert.True(marca.ActiveSelf);
    }
}
