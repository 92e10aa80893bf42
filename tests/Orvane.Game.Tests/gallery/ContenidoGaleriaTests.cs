/*
 * Plays the project's real content without a window, so a change to the scene or a chapter can
 * break these tests as easily as a change to code. Each test builds a JuegoSinVentana, starts a
 * chapter or presses buttons, and answers menus with Guion, where "choose:n" takes the nth open
 * option counting from one. What happened is then read from the trace in juego.Lineas, from the
 * components reached through OrvaneEngine's static members, and from the fake account and store.
 * Most tests end by requiring a log without errors, so content that loads with a complaint fails
 * as well.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;

namespace Orvane.Game.Tests.Gallery;

/// <summary>The project's own gallery, extras and unlock panels in the game scene, and the chapters that use them, played headless.</summary>
public sealed class ContenidoGaleriaTests : IDisposable
{
    static string Contenido => Resources.FindContentRoot();

    /// <summary>
    /// Stand in for the server account and the device's store; the tests read uploads and purchases
    /// from the first and the written set from the second.
    /// </summary>
    readonly CuentaFalsa cuenta = new();
    readonly AlmacenFalso almacen = new();

    /// <summary>
    /// The substitutes are static and must be in place before a test builds its game. Emptying the
    /// log lets Errores() speak for the current test alone.
    /// </summary>
    public ContenidoGaleriaTests()
    {
        Log.Console = false;
        Log.ClearRecent();
        CuentaGaleria.Sustituta = cuenta;
        AlmacenCgs.Sustituto = almacen;
    }

    /// <summary>
    /// Left set, the static substitutes would go on answering for test classes that run later in
    /// the same process.
    /// </summary>
    public void Dispose()
    {
        CuentaGaleria.Sustituta = null;
        AlmacenCgs.Sustituto = null;
    }

    /// <summary>
    /// Checks order, not adjacency: other lines may lie between two fragments. Each search starts
    /// on the line after the last match, so one line cannot serve two fragments. Lines a, x, b
    /// satisfy "a", "b" but not "b", "a", and a fragment listed twice needs two lines.
    /// </summary>
    static void EnOrden(IReadOnlyList<string> lineas, params string[] fragmentos)
    {
        int i = 0;
        foreach (var f in fragmentos)
        {
            while (i < lineas.Count && !lineas[i].Contains(f, StringComparison.Ordinal)) i++;
            Assert.True(i < lineas.Count, $"falta, en orden, \"{f}\" en:\n{string.Join("\n", lineas)}");
            i++;
        }
    }

    static List<string> Errores() => Log.Recent.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The locale is set once the game exists, so RefreshLanguage has to follow for the scene's
    /// labels to take it. The caller disposes the game.
    /// </summary>
    static JuegoSinVentana Juego(string locale = "ES")
    {
        var juego = new JuegoSinVentana(Contenido);
        juego.Motor!.SetLocale(locale);
        AdministradorEngine.RefreshLanguage();
        return juego;
    }

    [Fact]
    public void The_gallery_holds_at_least_eight_CGs_each_with_its_record_background_and_thumbnail_and_every_label_in_both_languages()
    {
        using var juego = Juego();
        var cgs = OrvaneEngine.administradorCgs!;
        Assert.Equal("Galeria", cgs.Node.Name);
        var tiles = cgs.Node.GetComponentsInChildren<ClickeableCG>();
        Assert.True(tiles.Count >= 8, tiles.Count + " CGs");
        // Records and tiles are matched by name and in the same order, so moving a tile in the
        // scene must move its record too.
        Assert.Equal(tiles.Select(t => t.Node.Name), cgs.listaCgs!.Select(r => r.nombre));
        foreach (var t in tiles)
        {
            // Unlocked ids are held in upper case, so a tile named otherwise would not match its
            // own unlock.
            Assert.Equal(t.Node.Name.ToUpperInvariant(), t.Node.Name);
            Assert.NotNull(OrvaneEngine.listadorFondos!.GetFondo(t.fondo));
            var miniatura = t.Node.GetChild(0).GetComponentInChildren<Image>()!;
            Assert.Equal("Cgs/Thumbs/" + t.fondo, miniatura.sprite!.Path);
            // A requirement naming no tile could never be met from the gallery, and a misspelt id
            // would show up only here.
            foreach (var r in t.listaRequisitos) Assert.Contains(tiles, o => o.Node.Name == r);
        }
        // Every look is authored: for sale, for sale after another CG, story only.
        Assert.Contains(tiles, t => t.Node.ChildCount == 2);
        Assert.Contains(tiles, t => t.Node.ChildCount == 4 && t.listaRequisitos.Count > 0);
        Assert.Contains(tiles, t => t.Node.ChildCount == 4 && t.listaRequisitos.Count == 0 && t.cgDisponibleCompra);
        Assert.Contains(tiles, t => !t.cgDisponibleCompra);

        // Covers the gallery, the extras and the unlock panel; a failure prints the node's path,
        // which is how to find the empty label.
        foreach (var raiz in new[] { cgs.Node, OrvaneEngine.escenasDesbloqueables!.Node, OrvaneEngine.controladorOpciones!.desbloqueoDinamico!.Node })
            Assert.All(raiz.GetComponentsInChildren<TextoLocalizable>(), l =>
            {
                Assert.False(string.IsNullOrWhiteSpace(l.textoES), l.Node.Path);
                Assert.False(string.IsNullOrWhiteSpace(l.textoEN), l.Node.Path);
            });
        Assert.Empty(Errores());
    }

    [Theory]
    [InlineData("ES", "Galería", "Antes: «El festival de los farolillos» o «El faro apagado»")]
    [InlineData("EN", "Gallery", "First: “The lantern festival” or “The dark lighthouse”")]
    public void The_title_button_opens_the_gallery_with_locked_buyable_and_blocked_tiles_and_an_earned_CG_zooms(string locale, string titulo, string requisito)
    {
        using var juego = Juego(locale);
        var cgs = OrvaneEngine.administradorCgs!;
        // The cover, as after "play without an account".
        OrvaneEngine.pantallaIdioma!.Portada!.SetActive(true);
        // Goes through the real button, so the wiring in the scene is checked and not just the
        // window's own method.
        var boton = OrvaneEngine.pantallaInicial!.Node.FindDeep("Galeria")!.GetComponent<Button>()!;
        boton.Press();
        juego.Cuadros(2);
        Assert.True(cgs.Ventana!.ActiveInHierarchy);
        Assert.Equal(titulo, cgs.Ventana.Find("Marco/Titulo")!.GetComponent<Text>()!.text);

        ClickeableCG Tile(string id) => cgs.Node.FindDeep(id)!.GetComponent<ClickeableCG>()!;
        // VistaVisible is the index of the tile's child on show: 0 earned, 1 locked, 2 with the
        // buy button, 3 with the text of what must be unlocked first.
        Assert.Equal(2, Tile("CG01_FESTIVAL").VistaVisible);
        Assert.Equal(3, Tile("CG02_ATARDECER").VistaVisible);
        Assert.Equal(requisito, Tile("CG02_ATARDECER").Node.GetChild(3).FindDeep("Texto")!.GetComponent<Text>()!.text);
        Assert.Equal(1, Tile("CG04_PANADERIA").VistaVisible);

        // CG02_ATARDECER asks for either of two CGs. The lighthouse alone takes it from view 3 to
        // view 2: one is enough, and the tile follows at once, with no frame played.
        cgs.UnlockCG("CG09_FARO");
        Assert.Equal(0, Tile("CG09_FARO").VistaVisible);
        Assert.Equal(2, Tile("CG02_ATARDECER").VistaVisible);
        // The lighthouse is on the second page.
        Tile("CG09_FARO").Node.GetComponent<Button>()!.Press();
        // Pressing a tile that is on another page must do nothing; the same press opens the zoom
        // once its page is showing.
        Assert.False(cgs.zoomImage!.Node.ActiveSelf);
        cgs.Ventana.Find("Marco/Siguiente")!.GetComponent<Button>()!.Press();
        Assert.Equal("2 / 2", cgs.Ventana.Find("Marco/Pagina")!.GetComponent<Text>()!.text);
        Tile("CG09_FARO").Node.GetComponent<Button>()!.Press();
        Assert.True(cgs.zoomImage.Node.ActiveInHierarchy);
        // The zoom's first child is named after the CG's background, not after its id.
        Assert.Equal("Cg09_Faro", cgs.zoomImage.Node.GetChild(0).Name);
        cgs.zoomImage.Node.GetComponent<Button>()!.Press();
        Assert.False(cgs.zoomImage.Node.ActiveSelf);
        Assert.Empty(Errores());
    }

    [Fact]
    public void The_demo_earns_the_boat_CG_by_helping_the_boat_twice_and_misses_the_bakery_one_on_that_road()
    {
        using var juego = Juego("EN");
        juego.IniciarCapitulo("INTRODUCCION");
        // These answers bring FENDAR to 3, just what the boat's gate asks for. The gate then turns
        // CG mode on, sets the variable CG to 1 and unlocks the CG before the boat's first line;
        // MODOCG_OFF sets the variable back to 0.
        juego.Guion("choose:1,choose:2,choose:2,choose:1");
        EnOrden(juego.Lineas,
            "UnlockCG | Introduccion/Escena3_Faro/UNLOCK: CG09_FARO | cg CG09_FARO desbloqueado",
            "ModoCGOn | Introduccion/Escena4_Muelle/MODOCG_ON | FENDAR (3) >= 3: modo CG Cg05_Barco; variable CG = 1; cg CG05_BARCO desbloqueado",
            "linea The boat crossed the harbour mouth slowly",
            "ModoCGOff | Introduccion/Escena4_Muelle/MODOCG_OFF | variable CG = 0",
            "EntrarPersonaje | Introduccion/Escena4_Muelle/ENTRA: MedioMedio DorunC | entra DorunC");
        // CG04_PANADERIA is absent, which is the "misses" half of the test's name: the list is
        // compared whole, so an extra unlock fails it.
        var cgs = OrvaneEngine.administradorCgs!;
        // The chapter's end opens chapter 2, an unlock like the CGs'.
        Assert.Equal(new[] { "CG09_FARO", "CG05_BARCO", "CAPITULO2" }, cgs.listaCgsDesbloqueados);
        // Kept on the device, and acknowledged by the server.
        Assert.Equal(new[] { "CG09_FARO", "CG05_BARCO", "CAPITULO2" }, cuenta.Subidas);
        Assert.Equal("CG09_FARO,CG05_BARCO,CAPITULO2", almacen.Texto);
        Assert.Empty(Errores());
    }

    [Fact]
    public void The_demo_misses_the_boat_CG_on_the_quay_road_and_earns_the_bakery_one_by_keeping_quiet_and_lighting_the_lamp()
    {
        using var juego = Juego("ES");
        var noCg = OrvaneEngine.controladorDialogos!.NoCg!;
        juego.IniciarCapitulo("INTRODUCCION");
        // On this road FENDAR stays at 0. The loop below taps one step at a time and stops on the
        // line that reports the missed CG, since the notice has to be looked at while that scene
        // is still playing.
        juego.Guion("choose:2,choose:3,choose:1");
        while (!juego.Lineas.Any(l => l.Contains("sin CG CG05_BARCO", StringComparison.Ordinal))) juego.Tap();
        Assert.True(noCg.ActiveInHierarchy);
        juego.Guion("choose:2");
        EnOrden(juego.Lineas,
            "ModoCGOn | Introduccion/Escena4_Muelle/MODOCG_ON | FENDAR (0) < 3: sin CG CG05_BARCO",
            "linea El barco cruzó la bocana despacio",
            "ModoCGOff | Introduccion/Escena4_Muelle/MODOCG_OFF",
            "ModoCGOn | Introduccion/Escena4_Muelle/MODOCG_ON | MAIN (2) >= 2: modo CG Cg04_Panaderia",
            "linea El primer pan de la mañana",
            "fondo Tienda_Dia (500 ms)",
            "* pantalla inicial");
        // The notice is gone by the end, so a missed CG does not leave it over the scenes that
        // follow. The bakery's gate passes at its exact limit, MAIN 2 for a required 2.
        Assert.False(noCg.ActiveSelf);
        Assert.Equal(new[] { "CG09_FARO", "CG04_PANADERIA", "CAPITULO2" }, OrvaneEngine.administradorCgs!.listaCgsDesbloqueados);
        Assert.Empty(Errores());
    }

    [Fact]
    public void The_paid_scene_of_the_demo_waits_on_its_panel_and_closing_it_unbought_returns_to_the_title()
    {
        using var juego = Juego("ES");
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion("choose:1");
        // Option 4 is the road to the paid scene; outside menus a tap moves the story on. The
        // limit of 200 turns a panel that never opens into a failed assertion instead of a test
        // that hangs.
        var modulo = OrvaneEngine.controladorOpciones!.desbloqueoDinamico!;
        for (int i = 0; i < 200 && !modulo.Node.ActiveInHierarchy; i++)
        {
            if (OrvaneEngine.controladorOpciones.OpcionesAbiertas().Count > 0) juego.Guion("choose:4");
            else juego.Tap();
        }
        Assert.True(modulo.Node.ActiveInHierarchy);
        Assert.Equal("120", modulo.precioCompra!.text);
        Assert.Equal("ESCENA_HUELLAS", modulo.codPremio);
        Assert.True(modulo.botonComprar!.interactable);
        Assert.Contains(juego.Lineas, l => l.StartsWith("DesbloqueoDinamico | Introduccion/Escena2_Bosque/DesbloqueoD: ESCENA_HUELLAS |", StringComparison.Ordinal) && l.EndsWith("escena ESCENA_HUELLAS: sin comprar, 120 monedas", StringComparison.Ordinal));
        // Taps do not get past it.
        juego.Guion("tap*5");
        Assert.True(modulo.Node.ActiveInHierarchy);

        // The open panel is what a script or a playthrough answers: buy or close.
        Assert.Equal(new[] { "Comprar", "Cerrar" }, OrvaneEngine.controladorOpciones.OpcionesAbiertas().Select(b => b.Node.Name));
        // Option 2 is Cerrar. Leaving without buying ends the chapter instead of skipping the
        // scene, so the story's engine stops, the title returns and t42_Narrador leaves no trace.
        juego.Guion("choose:2");
        Assert.False(juego.Motor!.engineIniciado);
        Assert.True(OrvaneEngine.pantallaInicial!.Node.ActiveInHierarchy);
        Assert.DoesNotContain(juego.Lineas, l => l.Contains("t42_Narrador", StringComparison.Ordinal));
    }

    [Fact]
    public void The_paid_scene_bought_from_its_panel_plays_on_and_rejoins_the_lighthouse()
    {
        using var juego = Juego("EN");
        // The reply has the shape the game parses: the new balance, then the codes owned, joined
        // by "&". 300 coins less the price of 120 leave 180.
        cuenta.Monedas = 300;
        cuenta.RespuestaCompras = "180&ESCENA_HUELLAS";
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion("choose:1");
        var modulo = OrvaneEngine.controladorOpciones!.desbloqueoDinamico!;
        for (int i = 0; i < 200 && !modulo.Node.ActiveInHierarchy; i++)
        {
            if (OrvaneEngine.controladorOpciones.OpcionesAbiertas().Count > 0) juego.Guion("choose:4");
            else juego.Tap();
        }
        modulo.Node.Find("Panel/Comprar")!.GetComponent<Button>()!.Press();
        // The purchase is answered over the next frames, not inside Press, so the panel is still
        // open until some are played.
        juego.Cuadros(3);
        Assert.False(modulo.Node.ActiveSelf);
        // The gate appears twice in the trace, first unbought and then passing: the purchase
        // resumes the waiting scene, which joins the common road again at the label "faro".
        juego.Guion("choose:1");
        EnOrden(juego.Lineas,
            "escena ESCENA_HUELLAS: sin comprar, 120 monedas",
            "escena ESCENA_HUELLAS: pasa",
            "linea The prints left the path",
            "linea Maelis: Someone went up to the lighthouse in a hurry",
            "Label | Introduccion/Escena3_Faro/LABEL: faro",
            "menu FARO");
        Assert.Equal(new[] { "ESCENA_HUELLAS" }, cuenta.ComprasPremio);
        Assert.Empty(Errores());
    }

    [Theory]
    [InlineData("EXTRA_FARERA", "Cg06_Estrellas")]
    [InlineData("EXTRA_ESPIRITUS", "")]
    public void A_prize_chapter_not_owned_opens_its_panel_at_the_start_and_an_owned_one_plays(string codigo, string cg)
    {
        // Two games one after the other: the first is disposed before the second starts, so the
        // unowned case cannot affect the owned one. The panel is up as soon as the chapter starts,
        // with no tap.
        using (var juego = Juego())
        {
            juego.IniciarCapitulo(codigo);
            var modulo = OrvaneEngine.controladorOpciones!.desbloqueoDinamico!;
            Assert.True(modulo.Node.ActiveInHierarchy);
            Assert.Equal("200", modulo.precioCompra!.text);
        }
        using (var juego = Juego())
        {
            // Takes the same list as a purchase reply, balance first and codes after it. It must
            // come before IniciarCapitulo, because the gate is at the chapter's start.
            OrvaneEngine.escenasDesbloqueables!.Desbloquear(new[] { "500", codigo });
            juego.IniciarCapitulo(codigo);
            Assert.False(OrvaneEngine.controladorOpciones!.desbloqueoDinamico!.Node.ActiveSelf);
            juego.Guion("choose:1");
            // Only the lighthouse keeper's row names a background to look for; the other row just
            // has to play without errors.
            if (cg.Length > 0) Assert.Contains(juego.Lineas, l => l.Contains("modo CG " + cg, StringComparison.Ordinal));
            Assert.Empty(Errores());
        }
    }

    [Theory]
    [InlineData(1, "CG07_ESPIRITUS", "CG08_CARTA")]
    [InlineData(2, "CG08_CARTA", "CG07_ESPIRITUS")]
    public void The_spirits_answer_earns_one_CG_and_misses_the_other(int opcion, string gana, string pierde)
    {
        using var juego = Juego("EN");
        // Owning the chapter beforehand keeps its purchase panel from opening and taking the first
        // "choose" for itself.
        OrvaneEngine.escenasDesbloqueables!.Desbloquear(new[] { "500", "EXTRA_ESPIRITUS" });
        juego.IniciarCapitulo("EXTRA_ESPIRITUS");
        // Only the first answer differs between the two rows, so it alone decides which CG is
        // earned.
        juego.Guion($"choose:{opcion},choose:2");
        var cgs = OrvaneEngine.administradorCgs!;
        Assert.True(cgs.EstaDesbloqueado(gana));
        Assert.False(cgs.EstaDesbloqueado(pierde));
        Assert.True(OrvaneEngine.pantallaInicial!.Node.ActiveInHierarchy);
        Assert.Empty(Errores());
    }

    [Fact]
    public void The_extras_screen_offers_both_prize_chapters_and_the_new_extras_marker_goes_once_one_is_owned()
    {
        using var juego = Juego();
        var escenas = OrvaneEngine.escenasDesbloqueables!;
        var premios = escenas.Node.GetComponentsInChildren<Premio>();
        // The order matters below, where the prizes are taken by index: 0 is the lighthouse
        // keeper's, 1 the spirits'.
        Assert.Equal(new[] { "EXTRA_FARERA", "EXTRA_ESPIRITUS" }, premios.Select(p => p.codPremio));
        // Single throws unless exactly one chapter has the prize's code as its id, so a prize that
        // leads nowhere, or to two chapters, fails here.
        foreach (var p in premios)
            Assert.NotNull(OrvaneEngine.listadorCapitulos!.listaCapitulos.Single(c => c.idCapitulo == p.codPremio));
        var marca = OrvaneEngine.pantallaIdioma!.nuevosExtras!;

        // A list with a balance and no codes: nothing is owned, so the marker shows.
        escenas.Desbloquear(new[] { "500" });
        Assert.True(marca.ActiveSelf);
        // The spirits' chapter is for sale only once the lighthouse CG is unlocked.
        Assert.False(premios[1].botonComprar!.GetComponent<Button>()!.interactable);
        Assert.True(premios[0].botonComprar!.GetComponent<Button>()!.interactable);
        // The prize listens to the gallery's unlocks: its button is enabled within this call, with
        // no frame and no new list from the server.
        OrvaneEngine.administradorCgs!.UnlockCG("CG09_FARO");
        Assert.True(premios[1].botonComprar!.GetComponent<Button>()!.interactable);

        // The state after buying the first prize, 500 less 200. Owning one of the two is enough to
        // remove the marker.
        escenas.Desbloquear(new[] { "300", "EXTRA_FARERA" });
        Assert.False(marca.ActiveSelf);
        Assert.True(premios[0].botonJugar!.ActiveSelf);

        OrvaneEngine.pantallaIdioma!.Portada!.SetActive(true);
        OrvaneEngine.pantallaInicial!.Node.FindDeep("Extras")!.GetComponent<Button>()!.Press();
        Assert.True(escenas.Ventana!.ActiveInHierarchy);
        // Playing from the extras has to close that window and the title as well, or they would
        // cover the chapter that has just started.
        premios[0].botonJugar!.GetComponent<Button>()!.Press();
        juego.Cuadros(1);
        Assert.True(juego.Motor!.engineIniciado);
        Assert.False(escenas.Ventana.ActiveSelf);
        Assert.False(OrvaneEngine.pantallaInicial.Node.ActiveSelf);
        Assert.Empty(Errores());
    }
}
