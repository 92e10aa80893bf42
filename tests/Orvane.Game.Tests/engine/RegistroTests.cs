/*
 * Checks how OrvaneEngine publishes its managers through statics and what callers get when one is
 * absent. JuegoDePrueba builds the scene, fills the registry's fields and steps one frame, so a
 * test begins after the registry's first frame. Names passed to its constructor are types to leave
 * out, which leaves those fields null. With iniciar false the runner's own start is held back, so
 * the registry's effect can be seen alone. Requerir is the common way to a manager: it returns the
 * object, or null with one error line.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Engine;

/// <summary>The registry: registration, re-registration, the first-frame switch-on and missing managers.</summary>
public sealed class RegistroTests
{
    [Fact]
    public void A_second_registry_fills_the_statics_at_once_and_takes_the_registration_at_its_next_frame()
    {
        using var j = new JuegoDePrueba();
        Assert.Same(j.Registro, OrvaneEngine.instancia);
        Assert.True(OrvaneEngine.Loaded);
        Assert.Same(j.Motor, OrvaneEngine.AdministradorEngine);
        Assert.Same(j.Dialogos, OrvaneEngine.ControladorDialogos);
        Assert.Same(j.Listador, OrvaneEngine.ListadorDeCapitulos);

        var nodo = Node.Create("Registro2");
        // Kept inactive while its field is set, because activation is what copies the fields to
        // the statics.
        nodo.SetActive(false);
        var segundo = nodo.AddComponent<OrvaneEngine>();
        var otraCaja = Node.Create("Caja2", nodo).AddComponent<ControladorDialogos>();
        segundo.goControladorDialogos = otraCaja;
        nodo.SetActive(true);
        Assert.Same(j.Registro, OrvaneEngine.instancia);
        Assert.Same(otraCaja, OrvaneEngine.controladorDialogos);
        // The second registry has no runner, and its empty field replaces the first one's: the
        // statics are overwritten as a whole, not merged.
        Assert.Null(OrvaneEngine.administradorEngine);

        j.H.Step();
        Assert.Same(segundo, OrvaneEngine.instancia);
        Assert.Same(otraCaja, OrvaneEngine.controladorDialogos);

        // With the second one gone, the first takes the registration back at its next frame.
        nodo.DestroyNow();
        j.H.Step();
        Assert.Same(j.Registro, OrvaneEngine.instancia);
        Assert.Same(j.Dialogos, OrvaneEngine.controladorDialogos);
        Assert.Same(j.Motor, OrvaneEngine.administradorEngine);
    }

    [Fact]
    public void A_registry_refills_the_statics_when_they_were_marked_unloaded()
    {
        using var j = new JuegoDePrueba();
        // One static is emptied as well as the flag, so the next frame has to refill the values
        // and not merely set the flag again.
        OrvaneEngine.controladorDialogos = null;
        OrvaneEngine.loaded = false;
        j.H.Step();
        Assert.Same(j.Dialogos, OrvaneEngine.controladorDialogos);
        Assert.True(OrvaneEngine.loaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Before_its_first_frame_the_registry_switches_the_interface_on_except_in_authoring_mode(bool autoria)
    {
        // The runner's start opens the title screen by itself, so it is left out here. The fixture
        // switches these five nodes off before the first frame, and whatever is on afterwards was
        // switched on by the registry.
        using var j = new JuegoDePrueba(iniciar: false, autoria: autoria);
        var r = j.Registro;
        var encendidos = new Component[] { r.goPantallaInicial!, r.goControladorDialogos!, r.goControladorPersonaje!, r.goControladorOpciones!, r.goControladorFondo! };
        Assert.All(encendidos, c => Assert.Equal(!autoria, c.Node.ActiveSelf));
        // The menu goes the other way: the fixture leaves it on, normal play switches it off and
        // authoring mode leaves it alone.
        Assert.Equal(autoria, r.goControladorMenu!.Node.ActiveSelf);
    }

    [Fact]
    public void A_missing_manager_is_named_in_one_error_line_per_call_and_nothing_breaks()
    {
        using var j = new JuegoDePrueba(iniciar: false, autoria: false, "ControladorDialogos", "AdministradorSonidos", "PantallaInicial");
        // The registry's first frame already missed the dialogue box and the title screen.
        Assert.Contains(j.Errores(), l => l.Contains("Falta controladorDialogos"));
        // Drops the lines of the first frame, so the counts below belong to this single call.
        Orvane.Core.Log.ClearRecent();
        j.Motor.InicializarEngine(AdministradorEngine.SinCapitulo);
        var errores = j.Errores();
        Assert.Equal(1, errores.Count(l => l == "ERROR: Falta controladorDialogos en el registro (OrvaneEngine)"));
        Assert.Equal(1, errores.Count(l => l == "ERROR: Falta administradorSonidos en el registro (OrvaneEngine)"));
        // A manager that is present must not be reported along with the missing ones.
        Assert.DoesNotContain(errores, l => l.Contains("controladorPersonaje"));
        j.Motor.AbrirPantallaInicial();
        Assert.Contains(j.Errores(), l => l.Contains("Falta pantallaInicial"));
        Assert.False(j.Motor.engineIniciado);
    }

    [Fact]
    public void A_destroyed_manager_counts_as_missing()
    {
        using var j = new JuegoDePrueba();
        // No frame is stepped after this, so it is the call to Requerir that must notice the
        // destruction.
        j.Dialogos.Node.DestroyNow();
        Assert.Null(OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos));
        Assert.Contains(j.Errores(), l => l.Contains("Falta controladorDialogos"));
    }

    [Fact]
    public void Start_up_shows_the_title_screen_and_play_start_takes_the_typed_name_or_the_default()
    {
        using var j = new JuegoDePrueba(iniciar: false);
        var titulo = j.Registro.goPantallaInicial!;
        // The registry's first frame has already switched the title on; without this the check
        // after Inicializar would prove nothing.
        titulo.Node.SetActive(false);
        j.Motor.Inicializar();
        Assert.True(titulo.Node.ActiveSelf);
        Assert.False(j.Motor.engineIniciado);

        j.Motor.nombre!.text = "Nora";
        j.Motor.RefrescarNombre();
        Assert.Equal("Nora", j.Dialogos.NombreProtaElegido);
        // An empty name falls back to the default and does not keep "Nora" from the call before.
        j.Motor.nombre.text = "";
        j.Motor.RefrescarNombre();
        Assert.Equal(j.Dialogos.NombreProtaDefault, j.Dialogos.NombreProtaElegido);
        Assert.Empty(j.Errores());
    }

    [Fact]
    public void Localizar_reaches_every_localisable_component_below_the_registry_inactive_ones_included()
    {
        using var j = new JuegoDePrueba();
        // "B" hangs below this inactive node and must still be reached, while "Fuera" lies outside
        // the registry's tree and must not.
        var oculto = Node.Create("Oculto", j.Registro.Node);
        oculto.SetActive(false);
        var a = Node.Create("A", j.Registro.Node).AddComponent<Localizable>();
        var b = Node.Create("B", oculto).AddComponent<Localizable>();
        var fuera = Node.Create("Fuera").AddComponent<Localizable>();
        j.Registro.Localizar();
        Assert.Equal(1, a.Veces);
        Assert.Equal(1, b.Veces);
        Assert.Equal(0, fuera.Veces);
    }

    public sealed class Localizable : Component, ILocalizable
    {
        /// <summary>
        /// A count, not a flag, so that a component visited twice would show.
        /// </summary>
        public int Veces;
        public void Localizar() => Veces++;
    }
    // The registry member is named from the argument as written, whatever form the caller used.
    [Fact]
    public void A_missing_service_is_named_as_the_caller_wrote_it()
    {
        using var j = new JuegoDePrueba(iniciar: false, autoria: false, "AdministradorSonidos");
        AdministradorEngine? local = null;
        // An object that is not a component: Requerir must hand it back unchanged and log nothing,
        // which is why only three lines are expected.
        var sinNodo = new System.Text.StringBuilder();
        Orvane.Core.Log.ClearRecent();
        Assert.Null(OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos));
        // A bare variable is reported by its own name, a qualified member by its last part, and an
        // explicit second argument replaces both.
        Assert.Null(OrvaneEngine.Requerir(local));
        Assert.Null(OrvaneEngine.Requerir(local, "motorDePrueba"));
        Assert.Same(sinNodo, OrvaneEngine.Requerir(sinNodo));
        Assert.Equal(new[]
        {
            "ERROR: Falta administradorSonidos en el registro (OrvaneEngine)",
            "ERROR: Falta local en el registro (OrvaneEngine)",
            "ERROR: Falta motorDePrueba en el registro (OrvaneEngine)",
        }, Orvane.Core.Log.Recent.Where(l => l.StartsWith("ERROR:")));
    }
}
