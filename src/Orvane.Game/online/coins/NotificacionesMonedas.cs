using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Online;

/// <summary>
/// The pop-up shown when an advert's coins arrive: one of the cast, picked at random, says one of their
/// lines in the current language next to their face.
/// </summary>
public sealed class NotificacionesMonedas : Component
{
    /// <summary>One line in both languages.</summary>
    public sealed class Dialogo
    {
        public string dialogoES = "";
        public string dialogoEN = "";
    }

    /// <summary>A character of the pop-up: their name, face and lines.</summary>
    public sealed class PersonajeDialogo
    {
        public string nombre = "";
        public Sprite? cara;
        public List<Dialogo> listaDialogos = new();
    }

    /// <summary>The character's face.</summary>
    public Image? cara;

    /// <summary>The line.</summary>
    public Text? dialogo;

    /// <summary>Shows the character's name, when the panel has a place for it.</summary>
    public Text? nombre;

    /// <summary>At least one character, each with at least one line.</summary>
    public List<PersonajeDialogo> listaPersonajes = new();

    /// <summary>The draws; tests give it a seed.</summary>
    public static Random Azar = new();

    /// <summary>The character and line of the last <see cref="Setear"/>, or -1.</summary>
    public int PersonajeElegido { get; private set; } = -1;
    public int DialogoElegido { get; private set; } = -1;

    /// <summary>
    /// Pick a character uniformly, then one of their lines uniformly; show the face and the line of the
    /// current language ("ES" or "EN"; any other leaves the text as it was). False when there is nothing to pick.
    /// </summary>
    public bool Setear()
    {
        if (listaPersonajes.Count == 0)
        {
            Log.Error($"NotificacionesMonedas en {Node.Path}: sin personajes");
            return false;
        }
        int p = Azar.Next(listaPersonajes.Count);
        var personaje = listaPersonajes[p];
        if (personaje == null || personaje.listaDialogos.Count == 0)
        {
            Log.Error($"NotificacionesMonedas en {Node.Path}: el personaje {p} no tiene dialogos");
            return false;
        }
        int d = Azar.Next(personaje.listaDialogos.Count);
        var linea = personaje.listaDialogos[d];
        PersonajeElegido = p;
        DialogoElegido = d;
        if (cara != null) cara.sprite = personaje.cara;
        if (nombre != null) nombre.text = personaje.nombre;
        if (dialogo != null && linea != null)
        {
            if (AdministradorEngine.locale == "EN") dialogo.text = linea.dialogoEN;
            else if (AdministradorEngine.locale == "ES") dialogo.text = linea.dialogoES;
        }
        return true;
    }

    /// <summary>Bound to the pop-up's close button.</summary>
    public void Cerrar() => Node.SetActive(false);
}
