/*
 * Checks where each kind of jump sends the story, and that a jump which cannot be made falls
 * through to the next action. Most chapters share a layout: Asignar nodes set the variables, the
 * jump follows, a probe named "siguiente" stands right behind it and the labelled targets come
 * last. The probe that ends up in Diario.Ejecutadas therefore tells a jump from a fall-through.
 * Variables has to be called before Jugar, because the assignments run as soon as play starts.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using static Orvane.Game.Engine.SaltoCondicional;
using static Orvane.Game.Tests.Engine.Flow.Flujo;

namespace Orvane.Game.Tests.Engine.Flow;

/// <summary>Plain, conditional, language and highest-variable jumps, and chapter jumps.</summary>
public sealed class SaltosTests : IDisposable
{
    readonly JuegoDePrueba j = Juego();

    public void Dispose() => j.Dispose();

    // a = v; the condition; then "siguiente" (condition false) or "destino" (condition true).
    void JugarCondicion(int v, Condiciones c, int valor)
    {
        Variables(j, "A");
        // The same node is both the jump's target and the last node of the chapter. If it were
        // left out of the scene, the reference would point outside the played story.
        var destino = Destino("destino");
        Jugar(j,
            Asignar("a", "A", v),
            N("si", new SaltoCondicional { variable = "A", condicion = c, valor = valor, SaltarA = destino }),
            Parada("siguiente"),
            destino);
    }

    /// <summary>
    /// The rows sit on and next to the limit 3, so a mix-up such as &gt; for &gt;= shows: 3 against
    /// 3 fails MAYOR but holds for MAYOR_IGUAL. The last row casts a bare 6; it counts as a
    /// condition that fails and logs no error.
    /// </summary>
    [Theory]
    [InlineData(3, Condiciones.IGUAL, 3, true)]
    [InlineData(4, Condiciones.IGUAL, 3, false)]
    [InlineData(3, Condiciones.MAYOR, 3, false)]
    [InlineData(4, Condiciones.MAYOR, 3, true)]
    [InlineData(2, Condiciones.MENOR, 3, true)]
    [InlineData(3, Condiciones.MENOR, 3, false)]
    [InlineData(3, Condiciones.MAYOR_IGUAL, 3, true)]
    [InlineData(2, Condiciones.MAYOR_IGUAL, 3, false)]
    [InlineData(3, Condiciones.MENOR_IGUAL, 3, true)]
    [InlineData(4, Condiciones.MENOR_IGUAL, 3, false)]
    [InlineData(3, Condiciones.DISTINTO, 3, false)]
    [InlineData(2, Condiciones.DISTINTO, 3, true)]
    [InlineData(3, (Condiciones)6, 3, false)]
    public void A_condition_that_holds_jumps_and_one_that_fails_goes_on(int v, Condiciones c, int valor, bool salta)
    {
        JugarCondicion(v, c, valor);
        Assert.Equal(new[] { salta ? "destino" : "siguiente" }, Diario.Ejecutadas);
        Assert.Empty(j.Errores());
    }

    /// <summary>
    /// variableValor takes precedence over valor: A is 5 and B is 4, so 5 &gt; 4 jumps where 5 &gt;
    /// 100 would not. Running the jump overwrites the 100 in the live component with 4. The name
    /// "b" finds "B", so letter case does not matter.
    /// </summary>
    [Fact]
    public void Against_another_variable_the_value_is_read_when_the_jump_runs_and_kept_in_the_field()
    {
        Variables(j, "A", "B");
        var destino = Destino("destino");
        Jugar(j,
            Asignar("a", "A", 5),
            Asignar("b", "B", 4),
            N("si", new SaltoCondicional { variable = "A", condicion = Condiciones.MAYOR, valor = 100, variableValor = "b", SaltarA = destino }),
            Parada("siguiente"),
            Asignar("b2", "B", 5),
            N("otra", new SaltoCondicional { variable = "A", condicion = Condiciones.MAYOR, variableValor = "B", SaltarA = destino }),
            Parada("sin_saltar"),
            destino);
        Assert.Equal(new[] { "destino" }, Diario.Ejecutadas);
        Assert.Equal(4, Vivo(j, "si").GetComponent<SaltoCondicional>()!.valor);

        // B is 5 by the second comparison: 5 > 5 fails and the story goes on.
        j.Motor.SaltaraPosicion(Vivo(j, "b2"), true);
        Assert.Equal(new[] { "destino", "sin_saltar" }, Diario.Ejecutadas);
    }

    /// <summary>
    /// -665 is the tightest limit that still proves the value: -666 &lt; -665 holds, while a
    /// reading of -665 or higher would not jump. The missing name is logged, but the comparison
    /// goes ahead.
    /// </summary>
    [Fact]
    public void A_missing_variable_reads_minus_666_in_a_comparison()
    {
        Variables(j, "A");
        var destino = Destino("destino");
        Jugar(j, N("si", new SaltoCondicional { variable = "FALTA", condicion = Condiciones.MENOR, valor = -665, SaltarA = destino }), Parada("siguiente"), destino);
        Assert.Equal(new[] { "destino" }, Diario.Ejecutadas);
        Assert.Equal(new[] { "ERROR: Variable FALTANo existe" }, j.Errores());
    }

    /// <summary>
    /// The jump leaves E1 for E2. The tap then moves on to the node after the target in E2, and
    /// "saltada", which was next in E1, is never reached.
    /// </summary>
    [Fact]
    public void Saltar_jumps_into_another_scene_and_the_story_continues_from_there()
    {
        var destino = Destino("destino");
        var cap = JuegoDePrueba.Cap("C1",
            JuegoDePrueba.Esc("E1", JuegoDePrueba.Inicio(N("salto", new Saltar { Accion = destino }), "C1"), Parada("saltada")),
            JuegoDePrueba.Esc("E2", destino, Parada("despues")));
        j.Jugar("C1", cap);
        j.Tap();
        Assert.Equal(new[] { "destino", "despues" }, Diario.Ejecutadas);
    }

    // Every jump left without a target: one error naming the node, and the story goes on at the next action.
    public static TheoryData<string, Func<Node?, Component>> SinDestino => new()
    {
        { "Saltar", d => new Saltar { Accion = d } },
        { "SaltoCondicional", d => new SaltoCondicional { variable = "A", condicion = Condiciones.IGUAL, valor = 0, SaltarA = d } },
        { "SaltoCondicionalIdioma", d => new SaltoCondicionalIdioma { SaltarAIngles = d } },
        { "ElegirMaximo", d => new ElegirMaximo { comparaciones = new[] { new ElegirMaximo.Comparacion { variable = "A", salto = d } } } },
        { "ElegirMaximo vacio", _ => new ElegirMaximo() },
        { "SaltarACapitulo", _ => new SaltarACapitulo() },
    };

    /// <summary>
    /// The factories receive null as the target. caso only identifies the row when an assertion
    /// fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(SinDestino))]
    public void A_jump_without_a_target_logs_one_error_naming_its_node_and_goes_on(string caso, Func<Node?, Component> accion)
    {
        // A starts at 0, so the conditional row's test of 0 against 0 holds and the jump really
        // needs its missing target. With a false condition it would go on for an ordinary reason.
        Variables(j, "A");
        Jugar(j, N("salto", accion(null)), Parada("siguiente"));
        Assert.Equal(new[] { "siguiente" }, Diario.Ejecutadas);
        var error = Assert.Single(j.Errores());
        Assert.Contains("C1/E1/salto", error);
        // The engine is no longer busy once the story rests on a probe waiting for a tap; during a
        // pause or an open menu this flag stays true.
        Assert.False(j.Motor.ejecutando, caso);
    }

    /// <summary>
    /// There is no target for "FR", so the story simply goes on to the next node.
    /// </summary>
    [Theory]
    [InlineData("ES", "espanol")]
    [InlineData("EN", "ingles")]
    [InlineData("FR", "siguiente")]
    public void The_language_jump_follows_the_current_language(string locale, string esperado)
    {
        var es = Destino("espanol");
        var en = Destino("ingles");
        AdministradorEngine.locale = locale;
        Jugar(j, N("idioma", new SaltoCondicionalIdioma { SaltarAEspañol = es, SaltarAIngles = en }), Parada("siguiente"), es, en);
        Assert.Equal(new[] { esperado }, Diario.Ejecutadas);
    }

    /// <summary>
    /// With 3, 5, 5 the entries for VB and VC tie at 5 and the earlier one, "b", wins; with 5, 5, 5
    /// it is "a". The last row mixes in negative values, where 0 is the highest.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 5, "b")]
    [InlineData(5, 5, 5, "a")]
    [InlineData(1, 2, 9, "c")]
    [InlineData(0, -1, -2, "a")]
    public void ElegirMaximo_takes_the_highest_and_the_earlier_on_a_tie(int a, int b, int c, string esperado)
    {
        Variables(j, "VA", "VB", "VC");
        var da = Destino("a");
        var db = Destino("b");
        var dc = Destino("c");
        Jugar(j,
            Asignar("x1", "VA", a), Asignar("x2", "VB", b), Asignar("x3", "VC", c),
            N("max", new ElegirMaximo
            {
                comparaciones = new[]
                {
                    new ElegirMaximo.Comparacion { variable = "VA", salto = da },
                    new ElegirMaximo.Comparacion { variable = "VB", salto = db },
                    new ElegirMaximo.Comparacion { variable = "VC", salto = dc },
                },
            }),
            Parada("siguiente"), da, db, dc);
        Assert.Equal(new[] { esperado }, Diario.Ejecutadas);
    }

    /// <summary>
    /// The chapter is published as "C2" and asked for as "c2": it is found in either letter case,
    /// and CapituloActual keeps the spelling used by the jump. "antes" is the scene's first node
    /// but the start marker is on "inicio2", so only that one runs.
    /// </summary>
    [Fact]
    public void SaltarACapitulo_replaces_the_chapter_and_starts_at_its_marker()
    {
        var otro = JuegoDePrueba.Cap("C2", JuegoDePrueba.Esc("E1", Parada("antes"), JuegoDePrueba.Inicio(Parada("inicio2"), "C2")));
        // Published before Jugar, because the jump is the first action and looks for the chapter
        // during that call.
        j.Publicar("C2", otro);
        Jugar(j, N("capitulo", new SaltarACapitulo { codPremio = "c2" }), Parada("nunca"));
        Assert.Equal(new[] { "inicio2" }, Diario.Ejecutadas);
        Assert.Equal("c2", j.Listador.CapituloActual);
        Assert.True(j.Motor.engineIniciado);
    }
}
