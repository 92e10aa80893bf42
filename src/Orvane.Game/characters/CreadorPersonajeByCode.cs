using Orvane.Core.Nodes;

namespace Orvane.Game.Characters;

/// <summary>
/// Authoring aid: turns the importer's list of missing expressions (lines of a character name, one space
/// and a state string) into named states of the sprite, each listed once.
/// </summary>
public sealed class CreadorPersonajeByCode : Component
{
    public string input = "";

    /// <summary>Trigger: on the next frame the flag is cleared and the states are created.</summary>
    public bool procesar;

    static readonly char[] Separadores = { '\r', '\n' };

    /// <summary>Drop repeated lines (exact comparison); each kept line ends with "\n\r".</summary>
    public void Filtrar()
    {
        var vistas = new HashSet<string>(StringComparer.Ordinal);
        var sb = new System.Text.StringBuilder();
        foreach (var pieza in (input ?? "").Split(Separadores))
        {
            if (!vistas.Add(pieza)) continue;
            sb.Append(pieza).Append("\n\r");
        }
        input = sb.ToString();
    }

    /// <summary>Add a named state for every state string of <see cref="input"/> that the character does not know yet.</summary>
    public void CrearEstados()
    {
        Filtrar();
        var creador = GetComponent<CreadorPersonajes>();
        if (creador == null) return;
        foreach (var pieza in input.Split(Separadores))
        {
            int espacio = pieza.IndexOf(' ');
            if (espacio < 0) continue;
            string estado = pieza[(espacio + 1)..];
            if (creador.ExisteEstado(estado)) continue;
            creador.listaEstados.Add(new CreadorPersonajes.Estado { nombre = estado, composicion = new List<string>(estado.Split('-')) });
        }
    }

    protected override void Update()
    {
        if (!procesar) return;
        procesar = false;
        CrearEstados();
    }
}
