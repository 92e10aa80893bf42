using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Gallery;

/// <summary>The gallery: unlocking, the tiles' four views, zoom, the carousel, the 150-coin gate and the purchase.</summary>
public sealed class GaleriaTests
{
    [Fact]
    public void A_lower_case_id_unlocks_the_tile_named_in_capitals_once_stores_it_upper_case_and_reports_it_once()
    {
        using var m = new MesaGaleria();
        var tile = m.Tile("CG01_FESTIVAL");
        m.Cgs.ReLoadCgs();
        Assert.Equal("Comprable", MesaGaleria.Vista(tile));

        // The two unlocks differ only in letter case. Stepping after each lets SaveCg record the
        // upload and confirm it, so a second report would have had time to appear in Subidas.
        m.Cgs.UnlockCG("cg01_festival");
        m.J.H.Step(2);
        m.Cgs.UnlockCG("Cg01_Festival");
        m.J.H.Step(2);

        Assert.Equal(new[] { "CG01_FESTIVAL" }, m.Cgs.listaCgsDesbloqueados);
        Assert.True(m.Cgs.listaCgs!.Single().unlock);
        Assert.True(tile.unlock);
        Assert.Equal("Desbloqueado", MesaGaleria.Vista(tile));
        Assert.Equal(new[] { "CG01_FESTIVAL" }, m.Cuenta.Subidas);
    }

    [Fact]
    public void An_id_no_tile_carries_is_still_recorded_reported_and_enables_the_chapter_buttons_that_name_it()
    {
        using var m = new MesaGaleria();
        // The button hangs under the start screen and begins disabled, so only the unlock can
        // explain its being enabled later.
        var boton = Node.Create("Capitulo", m.J.Registro.goPantallaInicial!.Node);
        var seleccion = boton.AddComponent<SeleccionarCapitulo>();
        var b = boton.AddComponent<Button>();
        seleccion.codPremio = "EXTRA_FARERA";
        b.interactable = false;

        m.Cgs.UnlockCG("extra_farera");
        m.J.H.Step(2);

        Assert.Contains("EXTRA_FARERA", m.Cgs.listaCgsDesbloqueados);
        Assert.True(b.interactable);
        Assert.Equal(new[] { "EXTRA_FARERA" }, m.Cuenta.Subidas);
    }

    /// <summary>
    /// Views are child nodes by position: 0 Desbloqueado, 1 SinCompra, 2 Comprable, 3 Bloqueada. A
    /// tile with two views has no child 2, so even when for sale it falls back to SinCompra, while
    /// an unlocked tile shows view 0 whatever the other values are.
    /// </summary>
    [Theory]
    // views, for sale, unlocked → view shown
    [InlineData(2, true, false, "SinCompra")]
    [InlineData(2, false, false, "SinCompra")]
    [InlineData(3, true, false, "Comprable")]
    [InlineData(4, true, false, "Comprable")]
    [InlineData(4, false, false, "SinCompra")]
    [InlineData(2, true, true, "Desbloqueado")]
    [InlineData(4, true, true, "Desbloqueado")]
    public void A_tile_shows_exactly_the_view_its_state_calls_for(int vistas, bool aLaVenta, bool desbloqueado, string vista)
    {
        using var m = new MesaGaleria();
        var tile = m.Tile("CG02", vistas);
        // State is written straight into the tile, bypassing the catalogue, so Refresh has to be
        // called by hand before the view is read.
        tile.cgDisponibleCompra = aLaVenta;
        tile.unlock = desbloqueado;
        tile.Refresh();
        Assert.Equal(vista, MesaGaleria.Vista(tile));
    }

    [Fact]
    public void Requirements_allow_buying_once_any_one_is_unlocked_and_a_locked_one_blocks_until_it_is_unlocked_elsewhere()
    {
        using var m = new MesaGaleria();
        // One unlocked requirement is enough: CG02 frees this tile although CG01 stays locked. The
        // other two tiles wait for CG05, and the one with three views has no Bloqueada child, so
        // its VistaVisible is read directly because Vista would fail with no active view.
        var dos = m.Tile("CG03", 4, "Cg01", "CG01", "CG02");
        var uno = m.Tile("CG04", 4, "Cg01", "CG05");
        var tres = m.Tile("CG06", 3, "Cg01", "CG05");
        m.Cgs.UnlockCG("CG02");
        m.J.H.Step();

        Assert.Equal("Comprable", MesaGaleria.Vista(dos));
        Assert.Equal("Bloqueada", MesaGaleria.Vista(uno));
        // A tile without the buy-blocked view shows neither buy view while blocked.
        Assert.Equal(-1, tres.VistaVisible);

        // Unlocked by the story, not through this tile: the next refresh lets it be bought.
        m.Cgs.UnlockCG("cg05");
        // No frame is stepped after the unlock, so UnlockCG must refresh the waiting tiles within
        // the call, matching "cg05" to the requirement "CG05" regardless of case.
        Assert.Equal("Comprable", MesaGaleria.Vista(uno));
        Assert.Equal("Comprable", MesaGaleria.Vista(tres));
    }

    [Fact]
    public void Zoom_on_a_locked_tile_does_nothing_and_on_an_unlocked_tile_replaces_the_image_shown_before()
    {
        using var m = new MesaGaleria();
        var bloqueado = m.Tile("CG01", 4, "Cg01");
        var a = m.Tile("CG02", 4, "Cg02");
        var b = m.Tile("CG03", 4, "Cg03");
        m.Cgs.UnlockCG("CG02");
        m.Cgs.UnlockCG("CG03");

        bloqueado.Zoom();
        Assert.False(m.Zoom.ActiveSelf);
        Assert.Equal(0, m.Zoom.ChildCount);

        // The zoom container receives a child named after the tile's fondo, not after the tile's
        // id. Those backgrounds were published by the MesaGaleria constructor.
        a.Zoom();
        Assert.True(m.Zoom.ActiveSelf);
        Assert.Equal("Cg02", Assert.Single(m.Zoom.Children).Name);
        // Assert.Single right after the call, with no frame in between, requires the former image
        // to leave the container at once rather than at the end of the frame.
        b.Zoom();
        Assert.Equal("Cg03", Assert.Single(m.Zoom.Children).Name);
        Assert.NotNull(m.Zoom.GetChild(0).GetComponent<ModeloFondo>());

        m.Cgs.CerrarZoom();
        Assert.False(m.Zoom.ActiveSelf);
    }

    /// <summary>
    /// With three blocks, Siguiente three times goes 0, 1, 2, 0, and Anterior from 0 lands on 2.
    /// With one block both directions lead back to 0, so the block must not be hidden by its own
    /// move.
    /// </summary>
    [Theory]
    [InlineData(3, "Siguiente,Siguiente,Siguiente", 0)]
    [InlineData(3, "Anterior", 2)]
    [InlineData(3, "Siguiente,Anterior,Anterior", 2)]
    [InlineData(1, "Siguiente", 0)]
    [InlineData(1, "Anterior", 0)]
    [InlineData(1, "Siguiente,Anterior,Siguiente", 0)]
    public void The_carousel_wraps_round_at_both_ends_and_one_block_stays_shown(int bloques, string pasos, int esperado)
    {
        using var m = new MesaGaleria();
        var raiz = Node.Create("Carrusel", m.Ventana);
        for (int i = 0; i < bloques; i++) Node.Create("Bloque" + i, raiz);
        var c = raiz.AddComponent<Carrusel>();
        c.textoPagina = Node.Create("Pagina", m.Ventana).AddComponent<Text>();
        // The window is opened and a frame run before the first check, which expects block 0 shown
        // and the rest hidden.
        m.Cgs.AbrirVentana();
        m.J.H.Step();
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, bloques - 1)), raiz.Children.Select(b => b.ActiveSelf));

        foreach (var p in pasos.Split(','))
            if (p == "Siguiente") c.Siguiente(); else c.Anterior();

        Assert.Equal(esperado, c.Index);
        Assert.Equal(Enumerable.Range(0, bloques).Select(i => i == esperado), raiz.Children.Select(b => b.ActiveSelf));
        // Index counts from zero but the page text from one, so index 2 of three blocks reads "3 /
        // 3".
        Assert.Equal($"{esperado + 1} / {bloques}", c.textoPagina.text);
    }

    [Fact]
    public void The_carousel_goes_to_one_of_its_blocks_and_ignores_any_other_node()
    {
        using var m = new MesaGaleria();
        var raiz = Node.Create("Carrusel", m.Ventana);
        for (int i = 0; i < 3; i++) Node.Create("Bloque" + i, raiz);
        // The page text is left unset here, so opening and moving the carousel must work without
        // one.
        var c = raiz.AddComponent<Carrusel>();
        m.Cgs.AbrirVentana();
        m.J.H.Step();

        c.IrA(raiz.GetChild(2));
        Assert.Equal(2, c.Index);
        // Pagina is a sibling of the carousel, not one of its blocks. The index is already 2 by
        // then, so a wrong reset to 0 would show.
        c.IrA(m.Pagina);
        Assert.Equal(2, c.Index);
        Assert.True(raiz.GetChild(2).ActiveSelf);
    }

    /// <summary>
    /// The limit is inclusive: 150 opens the confirmation, 149 does not.
    /// </summary>
    [Theory]
    [InlineData(150, true)]
    [InlineData(151, true)]
    [InlineData(149, false)]
    [InlineData(0, false)]
    public void The_buy_button_asks_for_confirmation_from_150_coins_and_below_closes_the_gallery_and_opens_the_coin_window(int monedas, bool confirma)
    {
        using var m = new MesaGaleria();
        var tile = m.Tile("Cg05_Barco");
        m.Cgs.AbrirVentana();
        m.J.H.Step();
        m.Cuenta.Monedas = monedas;

        // The path follows the layout built by m.Tile: child 2 is the Comprable view and its first
        // child is the button carrying ComprarCG. Reordering the views there breaks this lookup.
        tile.Node.GetChild(2).GetChild(0).GetComponent<ComprarCG>()!.Comprar();

        Assert.Equal(confirma, m.Popup.ActiveSelf);
        // The pending purchase holds the tile's name in upper case, and stays null when there are
        // too few coins.
        Assert.Equal(confirma ? "CG05_BARCO" : null, m.Cgs.IdCompra);
        Assert.Equal(confirma, m.Ventana.ActiveSelf);
        Assert.Equal(!confirma, m.VentanaMonedas.ActiveSelf);
    }

    [Fact]
    public void A_confirmed_purchase_unlocks_the_tile_closes_the_confirmation_and_a_refused_one_only_closes_it()
    {
        using var m = new MesaGaleria();
        var tile = m.Tile("CG03");
        m.Cuenta.Monedas = 400;
        m.Cgs.AbrirVentana();
        m.J.H.Step();

        m.Cuenta.Acepta = false;
        tile.ComprarImagen();
        m.Cgs.ConfirmarCompra();
        Assert.True(m.Popup.ActiveSelf);
        m.J.H.Step(2);
        Assert.False(m.Popup.ActiveSelf);
        Assert.Equal("Comprable", MesaGaleria.Vista(tile));

        m.Cuenta.Acepta = true;
        tile.ComprarImagen();
        m.Cgs.ConfirmarCompra();
        m.J.H.Step(2);
        Assert.False(m.Popup.ActiveSelf);
        Assert.Equal("Desbloqueado", MesaGaleria.Vista(tile));
        // Both attempts reached the account, but only the accepted one was charged: 400 - 150 =
        // 250.
        Assert.Equal(new[] { "CG03", "CG03" }, m.Cuenta.ComprasCg);
        Assert.Equal(250, m.Cuenta.Monedas);
    }

    [Fact]
    public void Without_an_account_a_confirmed_purchase_closes_the_confirmation_and_unlocks_nothing()
    {
        using var m = new MesaGaleria();
        var tile = m.Tile("CG03");
        CuentaGaleria.Sustituta = null;
        OrvaneEngine.administradorRed = null;
        tile.ComprarImagen();
        m.Cgs.ConfirmarCompra();
        Assert.False(m.Popup.ActiveSelf);
        Assert.Empty(m.Cgs.listaCgsDesbloqueados);
        Assert.Empty(m.J.Errores());
    }

    [Fact]
    public void The_catalogue_rebuild_adds_a_locked_record_for_each_tile_without_one_and_a_missing_list_is_only_created()
    {
        using var m = new MesaGaleria();
        m.Tile("CG01");
        m.Tile("CG02");
        // The records added by m.Tile are dropped and replaced by a single lower-case one, so CG01
        // has a match that differs in case and CG02 has none.
        m.Cgs.listaCgs!.Clear();
        m.Cgs.listaCgs.Add(new AdministradorCgs.CG { nombre = "cg01", unlock = true });

        // getCgs works as a one-shot request: the next frame does the rebuild and sets it back to
        // false. The existing record keeps its spelling and its unlocked state.
        m.Cgs.getCgs = true;
        m.J.H.Step();

        Assert.False(m.Cgs.getCgs);
        Assert.Equal(new[] { "cg01:True", "CG02:False" }, m.Cgs.listaCgs.Select(r => r.nombre + ":" + r.unlock));

        // Two tiles still exist, yet a null list comes back empty: that pass creates the list and
        // does not fill it.
        m.Cgs.listaCgs = null;
        m.Cgs.getCgs = true;
        m.J.H.Step();
        Assert.NotNull(m.Cgs.listaCgs);
        Assert.Empty(m.Cgs.listaCgs!);
    }

    [Fact]
    public void Reloading_copies_the_last_matching_record_to_each_tile()
    {
        using var m = new MesaGaleria();
        var tile = m.Tile("CG07");
        // m.Tile already added a locked CG07 record, so the list now holds two matches and the
        // later one wins. The third, locked again, then overrides both.
        m.Cgs.listaCgs!.Add(new AdministradorCgs.CG { nombre = "cg07", unlock = true });
        m.Cgs.ReLoadCgs();
        Assert.Equal("Desbloqueado", MesaGaleria.Vista(tile));
        m.Cgs.listaCgs.Add(new AdministradorCgs.CG { nombre = "Cg07", unlock = false });
        m.Cgs.ReLoadCgs();
        Assert.Equal("Comprable", MesaGaleria.Vista(tile));
    }

    [Fact]
    public void An_unlock_refreshes_the_prize_conditions_that_name_it()
    {
        using var m = new MesaGaleria();
        // The empty condition must not count as met, or the button would start enabled, nor as
        // unmet for good, or the unlock could not enable it. The prize without conditions is
        // buyable from the start.
        var premio = m.Premio("EXTRA_ESPIRITUS", "", "CG09_FARO");
        var libre = m.Premio("EXTRA_FARERA");
        m.Escenas.RefrescarCondiciones();
        var boton = premio.botonComprar!.GetComponent<Button>()!;
        Assert.False(boton.interactable);
        Assert.True(libre.botonComprar!.GetComponent<Button>()!.interactable);

        m.Cgs.UnlockCG("cg09_faro");
        Assert.True(boton.interactable);
    }
}

/// <summary>The catalogue rebuild as a writers' command on a gallery document.</summary>
public sealed class ComandoCgsTests
{
    [Fact]
    public void The_cgs_command_adds_a_record_per_new_tile_writes_the_document_back_and_leaves_the_views_as_authored()
    {
        using var j = new Orvane.Game.Tests.Engine.JuegoDePrueba(iniciar: false);
        var raiz = Node.CreateTemplate("Galeria");
        var cgs = (AdministradorCgs)raiz.AddComponent(new AdministradorCgs());
        // One tile already has a record under different casing, so three tiles yield three
        // catalogue entries of which two are new.
        cgs.listaCgs!.Add(new AdministradorCgs.CG { nombre = "CG01", unlock = false });
        var ventana = Node.CreateTemplate("Ventana", raiz);
        foreach (var id in new[] { "cg01", "CG02", "CG03" })
        {
            // Both views are saved switched off, a state a refreshed tile would not keep. Finding
            // them still off after the command shows that it did not run the tiles' view logic.
            var t = Node.CreateTemplate(id, ventana);
            t.AddComponent(new ClickeableCG());
            Node.CreateTemplate("Desbloqueado", t).SetActive(false);
            Node.CreateTemplate("SinCompra", t).SetActive(false);
        }
        string archivo = Path.Combine(j.Contenido, "Galeria.json");
        Orvane.Core.Content.DocumentWriter.WriteFile(raiz, archivo);

        var salida = new StringWriter();
        var errores = new StringWriter();
        Assert.Equal(0, Orvane.Authoring.Comandos.Ejecutar(new[] { "cgs", "Galeria", "--content", j.Contenido }, salida, errores));
        Assert.Contains("3 CGs en el catalogo, 2 nuevos", salida.ToString());

        // A new store reads the document from disk, so the check covers what was written and not
        // nodes still in memory.
        var leido = new Orvane.Core.Content.ResourceStore(j.Contenido).LoadTemplate("Galeria")!;
        var catalogo = leido.GetComponent<AdministradorCgs>()!.listaCgs!;
        Assert.Equal(new[] { "CG01", "CG02", "CG03" }, catalogo.Select(r => r.nombre));
        Assert.All(leido.GetComponentsInChildren<ClickeableCG>(), t => Assert.All(t.Node.Children, v => Assert.False(v.ActiveSelf)));

        // A document that does not exist gives exit code 1, against 0 for the successful run.
        Assert.Equal(1, Orvane.Authoring.Comandos.Ejecutar(new[] { "cgs", "NoHay", "--content", j.Contenido }, salida, errores));
    }
}
