using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Characters;

namespace Orvane.Game.Engine.Importer;

/// <summary>
/// Converts the old expression changes below it (<see cref="AccionPersonaje"/>, a state id of the
/// registry) into the new kind (<see cref="AccionPersonajeV2"/>, the state's parts joined by "-"). An
/// action whose expression cannot be spelt out in parts is kept as it was, so no expression is lost.
/// </summary>
public sealed class ParseadorBR2 : Component
{
    /// <summary>A request from the authoring tool: the conversion runs on the next frame and the flag clears.</summary>
    public bool ejecutar;

    protected override void Update()
    {
        if (!ejecutar) return;
        ejecutar = false;
        Parsear();
    }

    /// <summary>Convert every old character action below, with the registry's cast.</summary>
    public int Parsear() => Parsear(OrvaneEngine.administradorPersonajes);

    /// <summary>Convert every old character action on an active node below; returns how many were converted.</summary>
    public int Parsear(AdministradorPersonajes? registro)
    {
        if (registro == null)
        {
            Log.Error("ParseadorBR2: sin AdministradorPersonajes; no se convierte nada");
            return 0;
        }
        int convertidas = 0;
        foreach (var vieja in Node.GetComponentsInChildren<AccionPersonaje>(includeInactive: false))
        {
            string id = vieja.idPersonaje ?? "", estado = vieja.idEstado ?? "";
            var creador = registro.Existe(id) ? registro.GetPjById(id).creadorPersonajes : null;
            string composicion = "";
            string? casi = null;
            if (creador != null)
                foreach (var e in creador.listaEstados)
                {
                    if (e == null) continue;
                    if (e.nombre == estado)
                        foreach (var parte in e.composicion) composicion = composicion.Length == 0 ? parte : composicion + "-" + parte;
                    else if (string.Equals(e.nombre, estado, StringComparison.OrdinalIgnoreCase)) casi = e.nombre;
                }
            Log.Line(id + " " + estado + " P " + id + " " + composicion);

            string? motivo = null;
            if (!registro.Existe(id)) motivo = "personaje desconocido";
            else if (creador == null) motivo = $"no hay recurso {RecursosPersonaje.Carpeta}{id}";
            else if (composicion.Length == 0)
                motivo = casi != null ? $"el estado solo coincide sin mayusculas con \"{casi}\"" : "el estado no existe o no tiene partes";
            if (motivo != null)
            {
                Log.Error($"ParseadorBR2: {vieja.Node.Path}: {id} {estado}: {motivo}; se deja la accion antigua");
                continue;
            }

            if (vieja.Node.GetComponent<AccionPersonajeV2>() == null)
                vieja.Node.AddComponent(new AccionPersonajeV2 { idPersonaje = id, idEstado = composicion, InstanciaID = vieja.InstanciaID });
            Node.DestroyComponent(vieja);
            convertidas++;
        }
        return convertidas;
    }
}
