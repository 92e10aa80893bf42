using System.Text;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Dialogue;

/// <summary>
/// The dialogue box: types the current line out at 20 characters a second times the speed factor,
/// writes the speaker into the name plate, puts the protagonist's chosen name in place of the default
/// one, completes a typing line at once on a tap and moves the story on when the same line runs again.
/// </summary>
public sealed class ControladorDialogos : Component
{
    /// <summary>The box itself; shown by every line, hidden by story actions and the hide button.</summary>
    public Node? MenuDialogo;
    public Text? textoDialogo;
    public Text? nombreDialogador;

    /// <summary>Notice shown when the player did not earn a CG scene.</summary>
    public Node? NoCg;

    /// <summary>The plate behind the speaker's name; hidden for narration.</summary>
    public Node? placaNombre;

    /// <summary>The "tap to continue" mark, shown once the line is complete.</summary>
    public Node? marcaContinuar;

    /// <summary>The protagonist's name as the story texts write it.</summary>
    public string NombreProtaDefault = "Ilvana";

    /// <summary>The name the player chose; "" falls back to the default at the next line.</summary>
    public string NombreProtaElegido = "Ilvana";

    /// <summary>Most characters the name plate shows; a longer name ends in "…" there (the backlog keeps it whole).</summary>
    public int MaxNombrePlaca = 24;

    /// <summary>Typing speed factor (1: 20 characters a second).</summary>
    public float velocidad = 1;

    // Play state.
    [NonSerialized] public CambiarTexto? prevText;
    [NonSerialized] public string sDialogo = "";
    [NonSerialized] public string tempDialog = "";
    [NonSerialized] public string prevDialog = "";
    [NonSerialized] public int nDialogo;
    [NonSerialized] public float tiempoMax = 5;
    [NonSerialized] public float tiempoAux;
    [NonSerialized] public bool bEjecutando;

    public const float CaracteresPorSegundo = 20;

    /// <summary>
    /// Slowest typing allowed. A factor of 0 (a slider at its minimum, a stored 0) would make the typing
    /// time infinite: the line would never end and reading mode would stall on it.
    /// </summary>
    public const float VelocidadMinima = 0.1f;

    /// <summary>Show a new line, or move the story on when <paramref name="dial"/> is the line already shown.</summary>
    public void MostrarDialogo(CambiarTexto dial)
    {
        if (dial == prevText)
        {
            MostrarCaja(true);
            Transcripcion.Anotar("sigue");
            Motor?.FinAccionInmediata();
            return;
        }

        Escribir(textoDialogo, "");
        if (NombreProtaElegido == "") NombreProtaElegido = NombreProtaDefault;
        bool ingles = AdministradorEngine.locale == "EN";
        string linea = (ingles ? dial.dialogoEN : dial.dialogoES) ?? "";
        string autor = (ingles ? dial.idAutorEN : dial.idAutorES) ?? "";
        sDialogo = PonerNombre(linea, NombreProtaDefault, NombreProtaElegido, mayusculas: true);
        string nombre = PonerNombre(autor, NombreProtaDefault, NombreProtaElegido, mayusculas: false);
        // A chosen name of any length (a record from another device) must not run off the plate.
        Escribir(nombreDialogador, Recorte.ConPuntos(nombre, MaxNombrePlaca));
        placaNombre?.SetActive(nombre.Length > 0);

        tiempoAux = 0;
        bEjecutando = true;
        tiempoMax = sDialogo.Length / CaracteresPorSegundo / VelocidadEfectiva;
        prevText = dial;
        nDialogo = 0;
        prevDialog = "";
        MostrarCaja(true);

        // The line's voice starts with it, and the one of the line before stops.
        string? voz = Orvane.Game.Audio.AdministradorVoces.instancia?.EmpiezaLinea();
        string entrada = nombre.Length > 0 ? nombre + ": " + sDialogo : sDialogo;
        OrvaneEngine.Requerir(OrvaneEngine.controladorHistorial)?.AgregarLinea(entrada, voz);
        if (Transcripcion.Activa) Transcripcion.Anotar("linea " + entrada);
        Accesibilidad.Decir(nombre.Length > 0 ? nombre + ": " + sDialogo : sDialogo);

        // A line with no text in this language (the importer leaves the English texts empty) has nothing
        // to type: it is complete at once, and reading mode may go on from it like from any other line.
        if (sDialogo.Length == 0)
        {
            bEjecutando = false;
            tempDialog = "";
            Motor?.FinTextoModoLectura();
        }
        ActualizarMarca();
    }

    /// <summary>True when no line is typing; a typing line is completed at once instead, and the answer is false.</summary>
    public bool PuedeMostrarDialogo()
    {
        if (!bEjecutando) return true;
        bEjecutando = false;
        tempDialog = sDialogo;
        Motor?.FinTextoModoLectura();
        ActualizarMarca();
        return false;
    }

    /// <summary>Reset the box for a new chapter: hidden, empty, no last line, empty backlog.</summary>
    public void InicializarDialogo()
    {
        MostrarCaja(false);
        bEjecutando = false;
        Escribir(textoDialogo, "");
        Escribir(nombreDialogador, "");
        placaNombre?.SetActive(false);
        prevText = null;
        sDialogo = "";
        tempDialog = "";
        prevDialog = "";
        nDialogo = 0;
        tiempoAux = 0;
        NoCg?.SetActive(false);
        OrvaneEngine.Requerir(OrvaneEngine.controladorHistorial)?.LimpiarHistorial();
        // A clip prepared in the chapter before is not the first line's of this one.
        if (Orvane.Game.Audio.AdministradorVoces.instancia is { } voces) voces.vozPendiente = null;
        ActualizarMarca();
    }

    /// <summary>Story step: show the box and go on.</summary>
    public void MostrarCanvasDialogo()
    {
        MostrarCaja(true);
        Motor?.FinAccionInmediata();
    }

    /// <summary>Story step: hide the box and go on.</summary>
    public void OcultarCanvasDialogo()
    {
        MostrarCaja(false);
        Motor?.FinAccionInmediata();
    }

    /// <summary>Hide the box without touching the runner (background changes, CG mode).</summary>
    public void OcultarCanvasDialogoSinAccion() => MostrarCaja(false);

    /// <summary>Hide the box when it is visible, show it otherwise (the Escape key).</summary>
    public void OcultarMostrarCanvasDialogo()
    {
        bool ocultar = CajaVisible;
        MostrarCaja(!ocultar);
        OcultaPorJugador = ocultar;
    }

    /// <summary>
    /// The player hid the box (Escape or the hide button) to look at the picture; the next tap brings it
    /// back and does nothing else. A box hidden by the story is not this: there a tap goes on with the story.
    /// </summary>
    [NonSerialized] public bool OcultaPorJugador;

    /// <summary>Bring back a box the player hid; true when there was one to bring back.</summary>
    public bool RestaurarCajaOculta()
    {
        if (!OcultaPorJugador) return false;
        OcultaPorJugador = false;
        if (CajaVisible) return false;
        MostrarCaja(true);
        return true;
    }

    /// <summary>The box is on screen (active in the hierarchy).</summary>
    public bool CajaVisible => MenuDialogo != null && MenuDialogo.ActiveInHierarchy;

    public void SetVelocidadDialogo(float newMax) => velocidad = Acotar(newMax);

    public float GetVelocidadDialogo() => velocidad;

    public void NoObtuvoCg(bool active) => NoCg?.SetActive(active);

    /// <summary>The speed factor as typing uses it, whatever was stored in the field.</summary>
    public float VelocidadEfectiva => Acotar(velocidad);

    static float Acotar(float v) => float.IsFinite(v) ? Math.Max(v, VelocidadMinima) : 1f;

    protected override void Update()
    {
        if (sDialogo.Length > 0 && bEjecutando)
        {
            int largo = sDialogo.Length;
            int n = Math.Clamp((int)(tiempoAux / tiempoMax * largo) + 1, 0, largo);
            // Two halves of one character (outside the basic plane) show together.
            if (n < largo && char.IsHighSurrogate(sDialogo[n - 1])) n++;
            // A new string only when another character appears: the frames between allocate nothing.
            if (n != nDialogo)
            {
                nDialogo = n;
                tempDialog = n == largo ? sDialogo : sDialogo.Substring(0, n);
            }
            tiempoAux += Time.deltaTime;
            // Letters appear frame by frame; a slow speed may leave frames with no new letter.
            Time.RequestFrame();
            if (tiempoAux > tiempoMax)
            {
                tiempoAux = tiempoMax;
                bEjecutando = false;
                tempDialog = sDialogo;
                Escribir(textoDialogo, sDialogo);
                Motor?.FinTextoModoLectura();
                ActualizarMarca();
            }
            else Escribir(textoDialogo, tempDialog);
        }
        if (!ReferenceEquals(tempDialog, prevDialog) && tempDialog != prevDialog)
        {
            prevDialog = tempDialog;
            Escribir(textoDialogo, tempDialog);
        }
    }

    /// <summary>
    /// <paramref name="texto"/> with the default name replaced by the chosen one and, with
    /// <paramref name="mayusculas"/>, the default name in capitals by the chosen one in capitals. One pass
    /// over the original text: the name goes in as plain text and nothing in it is looked at again, so a
    /// chosen name that contains the default one (or its capitals) cannot change the rest of the line.
    /// </summary>
    public static string PonerNombre(string texto, string porDefecto, string elegido, bool mayusculas)
    {
        if (porDefecto.Length == 0 || texto.Length < porDefecto.Length) return texto;
        string defMayus = mayusculas ? porDefecto.ToUpperInvariant() : porDefecto;
        string elegidoMayus = mayusculas ? elegido.ToUpperInvariant() : elegido;
        StringBuilder? sb = null;
        int copiado = 0;
        for (int i = 0; i <= texto.Length - porDefecto.Length;)
        {
            string? poner = null;
            if (string.CompareOrdinal(texto, i, porDefecto, 0, porDefecto.Length) == 0) poner = elegido;
            else if (mayusculas && string.CompareOrdinal(texto, i, defMayus, 0, defMayus.Length) == 0) poner = elegidoMayus;
            if (poner == null)
            {
                i++;
                continue;
            }
            sb ??= new StringBuilder(texto.Length + 16);
            sb.Append(texto, copiado, i - copiado).Append(poner);
            i += porDefecto.Length;
            copiado = i;
        }
        if (sb == null) return texto;
        return sb.Append(texto, copiado, texto.Length - copiado).ToString();
    }

    static AdministradorEngine? Motor => OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);

    void MostrarCaja(bool visible)
    {
        OcultaPorJugador = false;
        if (MenuDialogo == null) return;
        MenuDialogo.SetActive(visible);
    }

    void ActualizarMarca()
    {
        marcaContinuar?.SetActive(prevText != null && !bEjecutando);
    }

    static void Escribir(Text? widget, string s)
    {
        if (widget == null || ReferenceEquals(widget.text, s)) return;
        widget.text = s;
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }
}
