using Orvane.Core.Nodes;

namespace Orvane.Game.Characters;

/// <summary>
/// Puts a fixed cast on the stage when its scene starts, with no story running: writers and reviewers use
/// it to see a stage layout and a set of expressions in the window, as the sampler scene "Personajes" does.
/// </summary>
public sealed class MuestraEscenario : Component
{
    public ControladorPersonaje? escenario;
    public AdministradorPersonajes? registro;
    public List<Entrada> entradas = new();

    /// <summary>Who stands where, with which expression.</summary>
    public sealed class Entrada
    {
        public string idPersonaje = "";
        public string idPosicion = "";
        public string idEstado = "";
    }

    protected override void Start()
    {
        if (escenario == null || registro == null) return;
        foreach (var e in entradas)
        {
            registro.SetPositionToId(e.idPosicion, e.idPersonaje);
            registro.SetEstadoToId(e.idEstado, e.idPersonaje);
            escenario.SetPosicion(e.idPosicion, true);
            escenario.LoadImagePosicion(registro.GetPjById(e.idPersonaje));
        }
    }
}
