/*
 * Plays the CG story actions as short node sequences through the runner and checks their effect on
 * the gallery, the stage, the dialogue box and the "CG" variable. Most tests build a MesaGaleria,
 * pass nodes to m.T.Jugar and put a Parada where the sequence has to halt; Llego then tells
 * whether a named node was reached, and J.Tap carries on past the stop. Waits are made by stepping
 * frames, so the frame time matters where a fade is measured. The last tests need no playback:
 * they check the actions' JSON, save identities, authoring labels and the refusal to export a
 * chapter.
 */
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Tests.Engine;
using static Orvane.Game.Tests.Engine.Flow.Flujo;

namespace Orvane.Game.Tests.Gallery;

/// <summary>The CG story actions and CG mode, played through the real runner.</summary>
public sealed class ModoCGTests
{
    /// <summary>
    /// Looks only at the node's name in the shared log of executed nodes, so stops within one
    /// sequence need different names.
    /// </summary>
    static bool Llego(string nombre) => Diario.Ejecutadas.Contains(nombre);

    static Node Entra(string nombre, string pj, string pos, float fade = 0) => N(nombre, new EntrarPersonaje { idPersonaje = pj, idPosicion = pos, FadeInTime = fade });

    /// <summary>
    /// The two ids are separate: codigo is what gets unlocked in the gallery, fondo is the
    /// background put on screen. They may differ, as with "cg02_atardecer" and "Cg02".
    /// </summary>
    static Node Modo(string variable, int umbral, string codigo, string fondo) =>
        N("modo", new ModoCGOn { variable = variable, puntosNecesarios = umbral, codigoDesbloqueo = codigo, idCg = fondo });

    /// <summary>
    /// Gives the dialogue a missed-CG marker that starts hidden, so finding it active later can
    /// only come from the action under test.
    /// </summary>
    static Node Marcador(MesaGaleria m)
    {
        var noCg = Node.Create("NoCg", m.J.Dialogos.Node);
        noCg.SetActive(false);
        m.J.Dialogos.NoCg = noCg;
        return noCg;
    }

    /// <summary>
    /// Reaching the threshold exactly counts: 3 of 3 unlocks, 2 of 3 does not.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, true)]
    [InlineData(2, 3, false)]
    public void UnlockCGCondicion_unlocks_from_the_threshold_up_and_goes_on_either_way(int valor, int umbral, bool desbloquea)
    {
        using var m = new MesaGaleria();
        // The action names the variable in lower case while it is registered as "ULM", so the
        // cases that unlock also depend on the lookup ignoring case.
        m.T.Jugar(
            Asignar("ulm", "ULM", valor),
            N("cond", new UnlockCGCondicion { variable = "ulm", puntosNecesarios = umbral, idCG = "cg04_panaderia" }),
            Parada("fin"));
        // Checked for every row: a failed condition must skip the unlock without halting the
        // story.
        Assert.True(Llego("fin"));
        Assert.Equal(desbloquea, m.Cgs.EstaDesbloqueado("CG04_PANADERIA"));
        Assert.Equal(desbloquea ? new[] { "CG04_PANADERIA" } : Array.Empty<string>(), m.Cgs.listaCgsDesbloqueados);
    }

    [Fact]
    public void UnlockCG_unlocks_and_goes_on()
    {
        using var m = new MesaGaleria();
        m.T.Jugar(N("u", new UnlockCG { idCG = "cg09_faro" }), Parada("fin"));
        Assert.True(Llego("fin"));
        Assert.Equal(new[] { "CG09_FARO" }, m.Cgs.listaCgsDesbloqueados);
    }

    [Fact]
    public void ModoCGOn_one_below_the_threshold_shows_the_missed_marker_leaves_CG_alone_goes_on_at_once_and_unlocks_nothing()
    {
        using var m = new MesaGaleria();
        var noCg = Marcador(m);
        // VEX is 1 and the threshold 2, so this takes the missed branch: the marker appears, "CG"
        // stays 0 and the background is not replaced.
        m.T.Jugar(
            Asignar("vex", "VEX", 1),
            Modo("VEX", 2, "CG02", "Cg02"),
            Parada("fin"),
            N("off", new ModoCGOff()),
            Parada("fin2"));

        Assert.True(Llego("fin"));
        Assert.True(noCg.ActiveSelf);
        Assert.Equal(0, m.Variables.GetVariableValue("CG"));
        Assert.Empty(m.Cgs.listaCgsDesbloqueados);
        Assert.NotEqual("Cg02", m.T.Fondo.idFondoActual);

        // The tap leaves the first stop and lets ModoCGOff run, which also has to hide the marker
        // although CG mode was never entered.
        m.J.Tap();
        Assert.True(Llego("fin2"));
        Assert.False(noCg.ActiveSelf);
        Assert.Empty(m.J.Errores());
    }

    [Fact]
    public void ModoCGOn_earned_hides_stage_and_box_without_advancing_shows_the_CG_over_half_a_second_then_goes_on()
    {
        using var m = new MesaGaleria();
        // 1/64 is exact in binary floating point, so frame times add up without rounding and half
        // a second is exactly 32 frames.
        m.J.H.FrameTime = 1f / 64;
        m.T.Jugar(
            Asignar("vex", "VEX", 2),
            Entra("entra", "Ana", "MedioMedio"),
            N("caja", new MostrarDialogo()),
            Parada("antes"),
            Modo("VEX", 2, "cg02_atardecer", "Cg02"),
            Parada("despues"));
        // Confirms that the character and the box are visible beforehand; otherwise the checks
        // that they are hidden would prove nothing.
        Assert.True(Llego("antes"));
        Assert.False(m.Escenario.Primera("MedioMedio")!.oculto);
        Assert.True(m.J.Dialogos.CajaVisible);

        // Everything up to the wait happens on this tap: the variable is set, the CG unlocked,
        // stage and box hidden and the background changed. Only going on to the next node is
        // delayed.
        m.J.Tap();
        Assert.Equal(1, m.Variables.GetVariableValue("CG"));
        Assert.Equal(new[] { "CG02_ATARDECER" }, m.Cgs.listaCgsDesbloqueados);
        Assert.True(m.Escenario.Primera("MedioMedio")!.oculto);
        Assert.Equal(0, m.Escenario.Primera("MedioMedio")!.posicion!.Node.ChildCount);
        Assert.False(m.J.Dialogos.CajaVisible);
        Assert.Equal("Cg02", m.T.Fondo.idFondoActual);
        Assert.Equal(0.5f, m.T.Fondo.fadeInTime, 3);
        // The runner must still be executing, because hiding the box and the stage may not count
        // as the end of the action.
        Assert.True(m.J.Motor.ejecutando);

        // 29 frames are about 0.45 s, short of the half-second fade; three more make 32, or 0.5 s,
        // and the next stop is reached.
        m.J.H.Step(29);
        Assert.False(Llego("despues"));
        m.J.H.Step(3);
        Assert.True(Llego("despues"));
        Assert.Empty(m.J.Errores());
    }

    [Fact]
    public void In_CG_mode_entries_and_exits_only_go_on_until_ModoCGOff()
    {
        using var m = new MesaGaleria();
        m.T.Jugar(
            Asignar("vex", "VEX", 5),
            Modo("VEX", 2, "CG03", "Cg03"),
            Entra("entra", "Ana", "MedioMedio", 400),
            N("sale", new SalirPersonaje { idPersonaje = "Ana", fadeOut = 400 }),
            Parada("en_cg"),
            N("off", new ModoCGOff()),
            Entra("entra2", "Ana", "MedioDerecha"),
            Parada("fin"));
        // Forty frames let the CG's fade-in end, after which the entry and the exit are passed
        // through to the stop.
        m.J.H.Step(40);
        Assert.True(Llego("en_cg"));
        // The entry left no trace: the position is still hidden and Ana's own position is empty.
        // Had it been applied, the state of the stage would no longer match what the player sees
        // once CG mode ends.
        Assert.True(m.Escenario.Primera("MedioMedio")!.oculto);
        Assert.Equal("", m.J.Registro.goAdministradorPersonajes!.GetPjById("Ana").posicion);

        // ModoCGOff sets "CG" back to 0, and the same kind of entry then takes effect, which shows
        // that it was the mode that suppressed the first one.
        m.J.Tap();
        Assert.True(Llego("fin"));
        Assert.Equal(0, m.Variables.GetVariableValue("CG"));
        Assert.False(m.Escenario.Primera("MedioDerecha")!.oculto);
        Assert.Equal("MedioDerecha", m.J.Registro.goAdministradorPersonajes!.GetPjById("Ana").posicion);
    }

    [Fact]
    public void ModoCGOn_for_a_CG_already_unlocked_still_shows_it_in_CG_mode_and_reports_nothing_again()
    {
        using var m = new MesaGaleria();
        m.Cgs.UnlockCG("CG01");
        // The first unlock's upload has to be confirmed before the writes are counted, or its own
        // late write could be taken for one caused by ModoCGOn.
        m.J.H.Step(2);
        int escrituras = m.Almacen.Escrituras;
        m.T.Jugar(
            Asignar("vex", "VEX", 2),
            Modo("VEX", 2, "cg01", "Cg01"),
            Parada("fin"));
        m.J.H.Step(40);

        Assert.True(Llego("fin"));
        Assert.Equal(1, m.Variables.GetVariableValue("CG"));
        Assert.Equal("Cg01", m.T.Fondo.idFondoActual);
        Assert.Equal(new[] { "CG01" }, m.Cgs.listaCgsDesbloqueados);
        // Showing the CG again is allowed, but the upload list and the write count must stay as
        // the first unlock left them.
        Assert.Equal(new[] { "CG01" }, m.Cuenta.Subidas);
        Assert.Equal(escrituras, m.Almacen.Escrituras);
    }

    [Fact]
    public void ActivarModoCG_false_hides_the_whole_stage_keeps_positions_lets_fades_end_and_true_shows_it_again_as_it_was()
    {
        using var m = new MesaGaleria();
        m.J.H.FrameTime = 1f / 64;
        m.T.Jugar(
            Entra("entra", "Ana", "MedioMedio"),
            N("ocultar", new ActivarModoCG { activado = false }),
            // Shown while the stage is switched off: the fade cannot run, so it ends at once.
            Entra("entra2", "Ana", "MedioDerecha", 400),
            Parada("oculto"),
            N("mostrar", new ActivarModoCG { activado = true }),
            Parada("fin"));

        // Reaching this stop shows that the entry did not wait for a fade on a switched-off stage,
        // which would have blocked the story.
        Assert.True(Llego("oculto"));
        Assert.False(m.Escenario.Node.ActiveSelf);
        // Hiding acts on the stage's root node only; the positions beneath keep their own state,
        // so the entry is still recorded as shown in MedioDerecha.
        Assert.False(m.Escenario.Primera("MedioDerecha")!.oculto);
        Assert.Equal("MedioDerecha", m.J.Registro.goAdministradorPersonajes!.GetPjById("Ana").posicion);

        m.J.Tap();
        Assert.True(Llego("fin"));
        // ActiveInHierarchy also takes the parents into account, so this fails if the stage is
        // switched on beneath a hidden ancestor.
        Assert.True(m.Escenario.Node.ActiveInHierarchy);
        var ana = ControladorPersonaje.NodoPersonaje(m.Escenario.Primera("MedioDerecha"));
        Assert.NotNull(ana);
        Assert.True(ana!.Node.ActiveInHierarchy);
        // The fade cut short must leave no time pending, or it could start once the stage is shown
        // again.
        Assert.Equal(0, m.Escenario.fadeInTime);
        Assert.Empty(m.J.Errores());
    }

    [Fact]
    public void A_stage_left_hidden_by_ActivarModoCG_is_shown_again_by_the_next_chapter_start()
    {
        using var m = new MesaGaleria();
        m.T.Jugar(N("ocultar", new ActivarModoCG { activado = false }), Parada("fin"));
        Assert.False(m.Escenario.Node.ActiveSelf);
        // Starting the engine has to restore the stage, since the sequence ended without an
        // ActivarModoCG that shows it. SinCapitulo is enough; no chapter needs to be loaded.
        m.J.Motor.InicializarEngine(AdministradorEngine.SinCapitulo);
        Assert.True(m.Escenario.Node.ActiveSelf);
    }

    [Fact]
    public void Export_records_are_written_field_for_field_and_ModoCGOn_reads_its_own_back()
    {
        Assert.Equal("{\"idCG\":\"CG01\"}", new UnlockCG { idCG = "CG01" }.ToJson());
        var on = new ModoCGOn { variable = "ULM", puntosNecesarios = 3, codigoDesbloqueo = "CG04", idCg = "Cg04_Panaderia" };
        string json = on.ToJson();
        // The comparison is on the exact text, so renaming or reordering fields in the record
        // breaks it.
        Assert.Equal("{\"variable\":\"ULM\",\"puntosNecesarios\":3,\"codigoDesbloqueo\":\"CG04\",\"idCg\":\"Cg04_Panaderia\"}", json);
        Assert.Equal("{}", new ModoCGOff().ToJson());
        // The two unsupported actions behave differently: ActivarModoCG writes a marker text,
        // while UnlockCGCondicion throws, and a chapter holding it is not exported.
        Assert.Equal("{NO SOPORTADO}", new ActivarModoCG().ToJson());
        Assert.Throws<NotImplementedException>(() => new UnlockCGCondicion().ToJson());

        var g = Node.CreateTemplate("g");
        // FromJson adds the action to the node it is given and returns that same component, not a
        // detached copy.
        var leido = ModoCGOn.FromJson(json, g);
        Assert.Same(leido, g.GetComponent<ModoCGOn>());
        Assert.Equal(json, leido.ToJson());
    }

    [Fact]
    public void Only_ActivarModoCG_has_a_save_identity()
    {
        IAccion[] sin = { new UnlockCG(), new UnlockCGCondicion(), new ModoCGOn(), new ModoCGOff() };
        // -1 means no identity. ActivarModoCG alone keeps the number it is given, until
        // ResetInstancia puts it back to -1.
        Assert.All(sin, a => Assert.Equal(-1, a.GetInstancia()));
        var activar = new ActivarModoCG { InstanciaID = 7 };
        Assert.Equal(7, activar.GetInstancia());
        activar.ResetInstancia();
        Assert.Equal(-1, activar.GetInstancia());
    }

    [Fact]
    public void In_authoring_mode_the_actions_name_their_nodes_and_ActivarModoCG_takes_an_identity()
    {
        using var j = new JuegoDePrueba(iniciar: false, autoria: true);
        var nodos = new (Component accion, string etiqueta)[]
        {
            (new UnlockCG { idCG = "CG01" }, "UNLOCK: CG01"),
            (new UnlockCGCondicion { idCG = "CG02" }, "UNLOCK: CG02"),
            (new ModoCGOn(), "MODOCG_ON"),
            (new ModoCGOff(), "MODOCG_OFF"),
            (new ActivarModoCG { activado = false }, "MODOCG: False"),
            (new CheckDesbloqueo { idCompra = "ESCENA1" }, "Desbloqueo:ESCENA1"),
            (new DesbloqueoDinamico { codigoDesbloqueo = "ESCENA2" }, "DesbloqueoD: ESCENA2"),
        };
        // ToList matters: Select is lazy, and without it the nodes would not exist yet when the
        // frames are stepped.
        var vivos = nodos.Select((x, i) => { var n = Node.Create("n" + i, j.Juego); n.AddComponent(x.accion); return n; }).ToList();
        j.H.Step(2);
        Assert.Equal(nodos.Select(x => x.etiqueta), vivos.Select(n => n.Name));
        // Indices 4 and 6 point into the table above, so a row inserted before them shifts both
        // checks.
        Assert.NotEqual(-1, ((ActivarModoCG)nodos[4].accion).InstanciaID);
        Assert.NotEqual(-1, ((DesbloqueoDinamico)nodos[6].accion).InstanciaID);
    }

    [Fact]
    public void A_chapter_holding_UnlockCGCondicion_is_not_exported_the_error_names_its_node_and_the_previous_export_stays_whole()
    {
        using var j = new JuegoDePrueba(iniciar: false);
        // The exportable action comes first, so the export fails partway through the chapter,
        // where a file written piece by piece would already be damaged.
        var cap = JuegoDePrueba.Cap("Cap", JuegoDePrueba.Esc("E", N("u", new UnlockCG { idCG = "CG01" }), N("cond", new UnlockCGCondicion { idCG = "CG02" })));
        string archivo = Path.Combine(j.CarpetaAutoria, "export.data");
        File.WriteAllText(archivo, "previa\n");

        Assert.False(cap.GetComponent<Capitulo>()!.Exportar(archivo));
        // A failed export must leave the previous file untouched, and the error must give the
        // chapter/scene/node path so a writer can find the action.
        Assert.Equal("previa\n", File.ReadAllText(archivo));
        Assert.Contains(j.Errores(), l => l.Contains("UnlockCGCondicion", StringComparison.Ordinal) && l.Contains("Cap/E/cond", StringComparison.Ordinal));
    }
}
