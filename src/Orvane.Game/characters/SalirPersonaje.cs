/*
 * Carries out a departure as a story action: Ejecutar clears the character's position in the
 * registry, then has the stage hide that position. With salirTodos the stage does both, for every
 * position at once. In CG mode nobody moves and the registry stays as it was. Ejecutar ends the
 * action itself when it stops early; otherwise the stage ends it.
 */
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Characters;

/// <summary>Takes one character (or, with <see cref="salirTodos"/>, every one) off the stage.</summary>
public sealed class SalirPersonaje : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public string idPersonaje = "";
    public bool salirTodos;
    /// <summary>Fade-out in milliseconds (not used when everyone leaves: that is instant).</summary>
    public float fadeOut = 100;
    /// <summary>Authoring list choice; not used in play.</summary>
    public int selectedIndex = -1;

    public sealed class Json
    {
        public int InstanciaID = -1;
        public string idPersonaje = "";
        public bool salirTodos;
        public float fadeOut = 100;
    }

    public override void Ejecutar()
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (ModoCG.Activo)
        {
            if (Transcripcion.Activa) Transcripcion.Anotar(salirTodos ? "modo CG: no salen todos" : $"modo CG: {idPersonaje} no sale");
            motor?.FinAccionInmediata();
            return;
        }
        var registro = OrvaneEngine.Requerir(OrvaneEngine.administradorPersonajes);
        var escenario = OrvaneEngine.Requerir(OrvaneEngine.controladorPersonaje);
        if (registro == null || escenario == null)
        {
            motor?.FinAccionInmediata();
            return;
        }
        if (salirTodos)
        {
            if (Transcripcion.Activa) Transcripcion.Anotar("salen todos");
            // False makes the stage end the action; it also resets the registry's positions, so
            // neither is done here.
            escenario.OcultarTodos(false);
            return;
        }
        // Read before the next call clears it: the stage hides by position, not by character.
        string posicion = registro.GetPjById(idPersonaje).posicion;
        registro.SetPositionToId("", idPersonaje);
        if (Transcripcion.Activa)
            Transcripcion.Anotar(posicion.Length == 0 ? $"{idPersonaje} no esta en escena" : $"sale {idPersonaje} de {posicion}");
        // The sprite stays until the fade is over, though the registry already has the character
        // off stage. With 100 ms, opacity is 0.75 after 25 ms; 0 or less hides at once.
        escenario.OcultarPosicion(posicion, fadeOut);
    }

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, idPersonaje = idPersonaje, salirTodos = salirTodos, fadeOut = fadeOut });

    public string Etiqueta => salirTodos ? "SALE: TODOS" : "SALE: " + idPersonaje;

    public void RefrescarAutoria()
    {
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        // Written only on a difference, as this runs every frame in authoring mode.
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
