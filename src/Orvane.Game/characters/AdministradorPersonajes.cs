using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Characters;

/// <summary>
/// The story's characters and their live stage state: for each, its name (the id scripts use and the name
/// of its sprite resources), the expression currently applied and the stage position it holds. The list
/// is authored; only the state and the position change while playing. Lookups return the first match in
/// list order, setters change every match; names, positions and states ignore letter case.
/// </summary>
public sealed class AdministradorPersonajes : Component
{
    public List<Personaje> listaPersonajes = new();

    /// <summary>One character of the registry.</summary>
    public sealed class Personaje
    {
        public const string SinNombre = "Sin nombre";

        public string nombre = SinNombre;
        /// <summary>Older per-state pictures, one sprite per state id.</summary>
        public List<Estado> listaEstados = new();
        public string estadoPJ = "";
        /// <summary>Id of the stage position held; "" is off stage.</summary>
        public string posicion = "";
        /// <summary>The character also has a high-definition sprite ("Personajes/" + name + "_HD").</summary>
        public bool tieneHD;

        public string EstadoPJ { get => estadoPJ; set => estadoPJ = value; }
        public string Posicion { get => posicion; set => posicion = value; }

        public void SetEstado(string estado) => estadoPJ = estado;
        public void SetPosition(string pos) => posicion = pos;

        /// <summary>The sprite resource "Personajes/" + name, loaded on every access; null when there is none.</summary>
        public CreadorPersonajes? creadorPersonajes => RecursosPersonaje.Creador(RecursosPersonaje.Carpeta + nombre);

        /// <summary>The high-definition sprite resource "Personajes/" + name + "_HD"; null when there is none.</summary>
        public CreadorPersonajes? creadorPersonajesHD => RecursosPersonaje.Creador(RecursosPersonaje.Carpeta + nombre + RecursosPersonaje.SufijoHD);

        /// <summary>The sprite of the first older state whose id matches; null when none does.</summary>
        public Sprite? GetSpriteById(string id)
        {
            foreach (var e in listaEstados)
                if (Ids.Iguales(e.id, id)) return e.sprite;
            return null;
        }

        /// <summary>An older per-state picture.</summary>
        public sealed class Estado
        {
            public string id = "";
            public Sprite? sprite;

            /// <summary>Orders entries by id, culture-aware and case-sensitive.</summary>
            public sealed class Comparados : IComparer<Estado>
            {
                public int Compare(Estado? x, Estado? y) => string.Compare(x?.id, y?.id, StringComparison.CurrentCulture);
            }
        }
    }

    /// <summary>The first character with that name, or a new blank record (not added to the list).</summary>
    public Personaje GetPjById(string id)
    {
        foreach (var pj in listaPersonajes)
            if (Ids.Iguales(pj.nombre, id)) return pj;
        return new Personaje();
    }

    /// <summary>The first character at that position ("" finds the first one off stage), or a new blank record.</summary>
    public Personaje GetPjByPosition(string position)
    {
        foreach (var pj in listaPersonajes)
            if (Ids.Iguales(pj.posicion, position)) return pj;
        return new Personaje();
    }

    /// <summary>Whether a character of that name is in the list.</summary>
    public bool Existe(string id)
    {
        foreach (var pj in listaPersonajes)
            if (Ids.Iguales(pj.nombre, id)) return true;
        return false;
    }

    public void SetEstadoToId(string estado, string id)
    {
        foreach (var pj in listaPersonajes)
            if (Ids.Iguales(pj.nombre, id)) pj.estadoPJ = estado;
    }

    public void SetPositionToId(string posicion, string id)
    {
        foreach (var pj in listaPersonajes)
            if (Ids.Iguales(pj.nombre, id)) pj.posicion = posicion;
    }

    /// <summary>Everyone off stage.</summary>
    public void ResetPosition()
    {
        foreach (var pj in listaPersonajes) pj.posicion = "";
    }

    /// <summary>Off stage every character whose name is exactly <paramref name="name"/> (letter case counts here).</summary>
    public void ResetearPosicionPersonaje(string name)
    {
        foreach (var pj in listaPersonajes)
            if (string.Equals(pj.nombre, name, StringComparison.Ordinal)) pj.posicion = "";
    }

    /// <summary>Forget every character's position and expression.</summary>
    public void InicializarPersonajes()
    {
        foreach (var pj in listaPersonajes)
        {
            pj.estadoPJ = "";
            pj.posicion = "";
        }
    }

    // What a save slot keeps of the registry and how it comes back.

    /// <summary>For every character in order, a copy with its name, state and position only.</summary>
    public List<Personaje> CopiasGuardado()
    {
        var copias = new List<Personaje>(listaPersonajes.Count);
        foreach (var pj in listaPersonajes)
            copias.Add(new Personaje { nombre = pj.nombre, estadoPJ = pj.estadoPJ, posicion = pj.posicion });
        return copias;
    }

    /// <summary>
    /// Apply saved copies in order, after the stage positions were restored: position, then state, then the
    /// character's node at its position. A saved name that no longer exists changes nothing.
    /// </summary>
    public void AplicarGuardado(IEnumerable<Personaje> copias, ControladorPersonaje? escenario)
    {
        foreach (var c in copias)
        {
            SetPositionToId(c.posicion, c.nombre);
            SetEstadoToId(c.estadoPJ, c.nombre);
            escenario?.LoadImagePosicion(GetPjById(c.nombre));
        }
    }

    // Authoring operations: nothing calls them while playing.

    public void UIAgregarPersonaje() => listaPersonajes.Add(new Personaje());

    public void UIQuitarPersonaje(int index) => listaPersonajes.RemoveAt(index);

    public void UIAgregarEstado(int index) => listaPersonajes[index].listaEstados.Add(new Personaje.Estado());

    public void UIQuitarEstado(int index, int index2) => listaPersonajes[index].listaEstados.RemoveAt(index2);

    /// <summary>
    /// Bring record <paramref name="index"/>'s state list in line with the named states of its sprite: add the
    /// missing ids, report (and keep) ids the sprite does not name, then sort the list.
    /// </summary>
    public void UIGetEstadosFromCreador(int index)
    {
        var pj = listaPersonajes[index];
        var creador = pj.creadorPersonajes;
        if (creador != null)
        {
            foreach (var e in creador.listaEstados)
            {
                bool esta = false;
                foreach (var propio in pj.listaEstados)
                    if (Ids.Iguales(propio.id, e.nombre)) { esta = true; break; }
                if (!esta) pj.listaEstados.Add(new Personaje.Estado { id = e.nombre });
            }
            foreach (var propio in pj.listaEstados)
            {
                bool nombrado = false;
                foreach (var e in creador.listaEstados)
                    if (Ids.Iguales(e.nombre, propio.id)) { nombrado = true; break; }
                if (!nombrado) Log.Error("No existe: " + pj.nombre + " " + propio.id);
            }
        }
        pj.listaEstados.Sort(new Personaje.Estado.Comparados());
    }
}
