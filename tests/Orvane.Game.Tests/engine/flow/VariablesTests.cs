/*
 * Runs short chains of formula actions, or calls the variable store directly, and compares the
 * stored integers and the fill of the meter's bars with worked numbers. xUnit builds a new
 * instance of the class per test, so each one starts from a fresh game made by Juego() and ends it
 * in Dispose. A test names its variables with Variables before it acts through V or Jugar. Meter
 * tests also hang an image on the meter with Barra and read its fillAmount after something has
 * refreshed the meter.
 */
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using static Orvane.Game.Tests.Engine.Flow.Flujo;

namespace Orvane.Game.Tests.Engine.Flow;

/// <summary>Story variables, the three formula actions and the affinity meter.</summary>
public sealed class VariablesTests : IDisposable
{
    readonly JuegoDePrueba j = Juego();

    public void Dispose() => j.Dispose();

    AdministradorVariables V => j.Registro.goAdministradorVariables!;

    [Fact]
    public void Names_match_ignoring_letter_case_and_the_first_match_in_list_order_wins()
    {
        // Two entries match "fendar" here. The write reaches index 0 alone, so index 1 stays 0,
        // and the read in a third spelling returns the same first entry's 3.
        Variables(j, "FENDAR", "Fendar", "ULM");
        Jugar(j, N("a", new FormulaAgregar { variable = "fendar", asignacion = 3 }), Parada("fin"));
        Assert.Equal(3, V.ListVariables[0].valor);
        Assert.Equal(0, V.ListVariables[1].valor);
        Assert.Equal(3, V.GetVariableValue("FeNdAr"));
        Assert.Empty(j.Errores());
    }

    [Fact]
    public void An_unknown_name_reads_minus_666_and_writes_nothing_each_access_logging_its_exact_line()
    {
        Variables(j, "ULM");
        // One read and two writes give three log lines, in call order. Each line repeats the name
        // in the caller's own letter case, with no space before "No existe", and the later read of
        // ULM adds none.
        Assert.Equal(-666, V.GetVariableValue("NOPE"));
        V.AsignarVariable("NOPE", 4);
        V.AgregarVariable("nope", 4);
        Assert.Equal(0, V.GetVariableValue("ULM"));
        Assert.Equal(new[] { "ERROR: Variable NOPENo existe", "ERROR: Variable NOPENo existe", "ERROR: Variable nopeNo existe" }, j.Errores());
    }

    [Fact]
    public void Adding_wraps_around_as_32_bit_arithmetic()
    {
        Variables(j, "X");
        // 2147483647 + 1 must become -2147483648; a checked addition would throw here instead.
        V.AsignarVariable("X", int.MaxValue);
        V.AgregarVariable("X", 1);
        Assert.Equal(int.MinValue, V.GetVariableValue("X"));
    }

    [Fact]
    public void Formulas_set_and_add_and_the_chain_goes_on_to_the_next_waiting_action()
    {
        Variables(j, "ULM", "VEX");
        // ULM goes to 7, b adds its default amount, and d overwrites the result with 20, so the
        // outcome does not depend on that default. VEX goes from 0 to -2. Operation 7 is no named
        // value of the enum: it must change nothing and still let the chain reach "fin".
        Jugar(j,
            N("a", new FormulaAsignar { variable = "ULM", asignacion = 7 }),
            N("b", new FormulaAgregar { variable = "ULM" }),
            N("c", new FormulaAsignacion { operacion = FormulaAsignacion.Operacion.Agregar, variable = "VEX", asignacion = -2 }),
            N("d", new FormulaAsignacion { operacion = FormulaAsignacion.Operacion.Asignar, variable = "ULM", asignacion = 20 }),
            N("e", new FormulaAsignacion { operacion = (FormulaAsignacion.Operacion)7, variable = "ULM", asignacion = 99 }),
            Parada("fin"));
        Assert.Equal(20, V.GetVariableValue("ULM"));
        Assert.Equal(-2, V.GetVariableValue("VEX"));
        Assert.Equal(new[] { "fin" }, Diario.Ejecutadas);
        Assert.Equal("fin", j.Motor.objAccion!.Name);
    }

    [Fact]
    public void Starting_a_chapter_zeroes_every_variable()
    {
        Variables(j, "ULM");
        // Written before the chapter starts, because the start is what has to wipe the 9.
        V.AsignarVariable("ULM", 9);
        Jugar(j, Parada("inicio"));
        Assert.Equal(0, V.GetVariableValue("ULM"));
    }

    // The meter: a bar per variable, a tenth a point, shown from empty to full.
    Image Barra(string variable)
    {
        var o = j.Registro.goOrvametro!;
        var img = Node.Create("Barra" + variable, o.Node).AddComponent<Image>();
        // This entry ties the image to a variable name; the meter reaches the image through it.
        o.barras.Add(new Orvametro.Barra { variable = variable, puntuacion = img });
        return img;
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(5, 0.5f)]
    [InlineData(10, 1f)]
    [InlineData(12, 1f)]
    [InlineData(-3, 0f)]
    public void A_bar_fills_a_tenth_per_point_from_empty_to_full(int valor, float lleno)
    {
        // One point is 0.1, so 5 gives 0.5, while 12 and -3 are held at the ends, 1 and 0.
        Variables(j, "ULM");
        var barra = Barra("ULM");
        V.AsignarVariable("ULM", valor);
        j.Registro.goOrvametro!.Set();
        Assert.Equal(lleno, barra.fillAmount, 5);
    }

    [Fact]
    public void The_total_bar_adds_the_seven_affinity_variables_and_a_missing_one_empties_it()
    {
        Variables(j, Orvametro.VariablesTotal);
        // "main" is the name that selects the total instead of a single variable: seven variables
        // at 1 make 7 points, or 0.7.
        var total = Barra("main");
        foreach (var v in Orvametro.VariablesTotal) V.AsignarVariable(v, 1);
        j.Registro.goOrvametro!.Set();
        Assert.Equal(0.7f, total.fillAmount, 5);

        // This call replaces the list, so TOLVEN is gone. The other six hold 5 each, 30 points,
        // which alone would fill the bar; an unknown name reads -666, and 30 - 666 lies far below
        // empty.
        Variables(j, Orvametro.VariablesTotal.Where(v => v != "TOLVEN").ToArray());
        foreach (var v in V.ListVariables) v.valor = 5;
        j.Registro.goOrvametro!.Set();
        Assert.Equal(0f, total.fillAmount);
        Assert.Contains("ERROR: Variable TOLVENNo existe", j.Errores());
    }

    [Fact]
    public void Agregar_and_Asignar_refresh_the_meter_but_FormulaAsignacion_leaves_it_as_it_was()
    {
        Variables(j, "ULM", "VEX");
        var ulm = Barra("ULM");
        var vex = Barra("VEX");
        Jugar(j,
            N("a", new FormulaAsignar { variable = "VEX", asignacion = 6 }),
            N("b", new FormulaAgregar { variable = "ULM", asignacion = 4 }),
            Parada("p1"),
            N("c", new FormulaAsignacion { operacion = FormulaAsignacion.Operacion.Agregar, variable = "VEX", asignacion = -2 }),
            Parada("p2"));
        Assert.Equal(0.4f, ulm.fillAmount, 5);
        Assert.Equal(0.6f, vex.fillAmount, 5);
        // The tap resumes the chain after p1, and c takes VEX from 6 to 4. The bar must still show
        // the 0.6 drawn before the pause, since this action does not refresh the meter.
        j.Tap();
        Assert.Equal(4, V.GetVariableValue("VEX"));
        Assert.Equal(0.6f, vex.fillAmount, 5);
    }

    [Fact]
    public void The_meter_button_is_usable_while_a_chapter_is_loaded_and_not_on_the_title_screen()
    {
        var boton = j.Registro.goOrvametro!.botonOrvametro!;
        // Switched off first, so that the true below can only come from starting the chapter.
        boton.interactable = false;
        Jugar(j, Parada("inicio"));
        Assert.True(boton.interactable);
        j.Motor.AbrirPantallaInicial();
        Assert.False(boton.interactable);
    }

    [Fact]
    public void Opening_the_meter_refreshes_its_bars_and_shows_its_window()
    {
        Variables(j, "ULM");
        var o = j.Registro.goOrvametro!;
        var barra = Barra("ULM");
        o.ventana = Node.Create("Ventana", o.Node);
        // Hidden first, so that Abrir has to show it. Set is not called either: the 0.3 must come
        // from Abrir itself.
        o.ventana.SetActive(false);
        V.AsignarVariable("ULM", 3);
        o.Abrir();
        Assert.True(o.ventana.ActiveSelf);
        Assert.Equal(0.3f, barra.fillAmount, 5);
        o.Cerrar();
        Assert.False(o.ventana.ActiveSelf);
    }
}
