/*
 * Plays the demo chapter through a windowless game in three stretches, each started by a script of
 * menu choices and checked against the transcript. The order checks go through EnOrden; at the
 * second menu the node tree is also inspected, since it shows what stands on stage rather than
 * what was reported. The stretches share one running game, so each set of choices only makes sense
 * after the ones before it.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Game.Characters;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Characters;

/// <summary>The demo chapter's stage, played headless: who enters where, with which expression, and who leaves.</summary>
public sealed class DemoPersonajesTests
{
    /// <summary>Each fragment appears in a later transcript line than the one before.</summary>
    static void EnOrden(IReadOnlyList<string> lineas, params string[] fragmentos)
    {
        // The search starts from the top of the list on each call, so order is checked within one
        // call and not between calls.
        int i = 0;
        foreach (var f in fragmentos)
        {
            while (i < lineas.Count && !lineas[i].Contains(f, StringComparison.Ordinal)) i++;
            Assert.True(i < lineas.Count, $"falta, en orden, \"{f}\" en:\n{string.Join("\n", lineas)}");
            // Moves past the matched line, so one line can't satisfy two fragments.
            i++;
        }
    }

    [Fact]
    public void The_quay_route_brings_the_cast_on_and_off_with_their_expressions()
    {
        Log.Console = false;
        // Cleared before the game is created, so the last assertion also covers errors logged
        // while it starts.
        Log.ClearRecent();
        using var juego = new JuegoSinVentana(Resources.FindContentRoot());
        juego.IniciarCapitulo("INTRODUCCION");
        var escenario = OrvaneEngine.controladorPersonaje!;

        // Up to the first menu: three characters on stage, the close-ups used where they exist.
        juego.Guion("choose:2");
        EnOrden(juego.Lineas,
            "AccionPersonajeV2 | Introduccion/Escena1_Plaza/PJ: IlvanaC | IlvanaC: Serio (fuera de escena)",
            "EntrarPersonaje | Introduccion/Escena1_Plaza/ENTRA: MedioMedio IlvanaC | entra IlvanaC en MedioMedio (Serio) HD",
            "entra BetraC en MedioIzquierda (Sorprendido)",
            "IlvanaC: Triste en MedioMedio",
            "BetraC: RopaDelantal-CaraPalida-OjosSorprendidos-BocaTriste-CejasTristes-ExtrasGota en MedioIzquierda",
            "entra KorvelC en MedioDerecha (Serio) HD",
            "ElegirRuta | Introduccion/Escena1_Plaza/Menu: PLAZA");

        juego.Guion("choose:3");
        EnOrden(juego.Lineas,
            "SalirPersonaje | Introduccion/Escena1_Plaza/SALE: KorvelC | sale KorvelC de MedioDerecha",
            "BetraC: Feliz en MedioIzquierda",
            "SalirPersonaje | Introduccion/Escena2_Bosque/SALE: TODOS | salen todos",
            "entra MaelisC en MedioDerecha (Sonriente)",
            "entra IlvanaC en MedioIzquierda (Sorprendido) HD");
        // The menu is open: Maelis and Ilvana stand there, fully shown.
        var maelis = ControladorPersonaje.NodoPersonaje(escenario.Primera("MedioDerecha"))!;
        Assert.Equal("MaelisC", maelis.Node.Name);
        // The HD entrance puts the close-up on stage, whose node has the suffix, while the
        // transcript keeps the plain name.
        Assert.Equal("IlvanaC_HD", ControladorPersonaje.NodoPersonaje(escenario.Primera("MedioIzquierda"))!.Node.Name);
        Assert.True(maelis.Node.Find("Ojos/Entrecerrados")!.ActiveSelf);
        // Ilvana stood here in the first stretch; the exit of everyone emptied the position before
        // she came back at MedioIzquierda.
        Assert.Null(ControladorPersonaje.NodoPersonaje(escenario.Primera("MedioMedio")));

        juego.Guion("choose:1,choose:2");
        EnOrden(juego.Lineas,
            "entra IlvanaC en CERCA (Pensativo) HD",
            "sale IlvanaC de CERCA",
            "entra DorunC en MedioMedio (Feliz)",
            "sale DorunC de MedioMedio",
            "entra BetraC en MedioIzquierda (Feliz)",
            "SalirPersonaje | Introduccion/Escena4_Muelle/SALE: TODOS | salen todos",
            "* pantalla inicial");
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
    }
}
