/*
 * Loads the real game scene on a windowless host and checks that the registry's dialogue
 * controllers are the ones placed in it and work together. One test inspects the state after
 * loading. The other adds a small chapter under the runner's root, plays it, and follows one line
 * into the box, the backlog and the transcript.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Dialogue;

/// <summary>The dialogue panels inside the real game scene, reached through the registry.</summary>
[Collection(nameof(ColeccionDialogo))]
public sealed class EscenaJuegoTests : IDisposable
{
    readonly JuegoSinVentana juego;

    public EscenaJuegoTests()
    {
        Log.Console = false;
        // Clearing has to come before the scene loads, so that the later search of the log sees
        // messages from this load and not from earlier tests.
        Log.ClearRecent();
        AdministradorEngine.locale = "ES";
        OrvaneEngine.ModoAutoria = false;
        juego = new JuegoSinVentana(Resources.FindContentRoot());
    }

    public void Dispose() => juego.Dispose();

    [Fact]
    public void TheRegistryReachesTheBoxAndTheBacklogOfTheScene()
    {
        var dialogos = OrvaneEngine.controladorDialogos!;
        var historial = OrvaneEngine.controladorHistorial!;
        Assert.Equal("Paneles/Dialogo", dialogos.Node.IncludePath);
        Assert.Equal("Paneles/Historial", historial.Node.IncludePath);
        // A logged message naming a panel path would point to trouble in loading it, so none may
        // be present.
        Assert.DoesNotContain(Log.Recent, l => l.Contains("Paneles/"));
        // The interface is on, the box waits hidden for the first line.
        Assert.True(dialogos.Node.ActiveInHierarchy);
        Assert.False(dialogos.CajaVisible);
        Assert.False(historial.Node.ActiveInHierarchy);
    }

    [Fact]
    public void ALinePlayedInTheSceneTypesIntoTheBoxAndTheBacklogAndTheTranscript()
    {
        var motor = juego.Motor!;
        var cap = Node.Create("Prueba", motor.raizJuego);
        var capitulo = cap.AddComponent<Capitulo>();
        var esc = Node.Create("Escena", cap);
        esc.AddComponent<Escena>();
        var linea = Node.Create("Linea", esc).AddComponent<CambiarTexto>();
        linea.idAutorES = "Doran";
        linea.dialogoES = "Hace frío en el muelle, Ilvana.";
        Node.Create("Fin", esc).AddComponent<AccionContadora>();
        capitulo.Recargar();
        var dialogos = OrvaneEngine.controladorDialogos!;
        dialogos.NombreProtaElegido = "Mara";

        motor.SaltaraPosicion(linea.Node, true);
        motor.engineIniciado = true;
        // With the chosen name the line has 29 characters, about 1.45 seconds of typing, so it is
        // complete by now.
        juego.Esperar(2);

        Assert.True(dialogos.CajaVisible);
        Assert.Equal("Hace frío en el muelle, Mara.", dialogos.textoDialogo!.text);
        Assert.Equal("Doran", dialogos.nombreDialogador!.text);
        Assert.Equal("Doran: Hace frío en el muelle, Mara.\n\n", OrvaneEngine.controladorHistorial!.historial!.text);
        // Only the start and end of the entry are compared, leaving what lies between them free.
        // The transcript carries the replaced name, as the box does.
        Assert.Contains(juego.Lineas, l => l.StartsWith("CambiarTexto | ") && l.EndsWith("linea Doran: Hace frío en el muelle, Mara."));

        juego.Tecla(Key.Escape);
        Assert.False(dialogos.CajaVisible);
        // The box is hidden but the line is still the current action, and the tap is expected to
        // move the story on from it.
        juego.Tap();
        Assert.Contains(juego.Lineas, l => l.StartsWith("CambiarTexto | ") && l.EndsWith("sigue"));
    }
}
