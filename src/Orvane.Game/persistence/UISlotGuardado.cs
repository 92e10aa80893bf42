using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>One slot button of the save screen: shows the slot's label, opens the naming window to save, or loads the slot.</summary>
public sealed class UISlotGuardado : Component
{
    public const string SinDatosES = "Sin Datos";
    public const string SinDatosEN = "No Data";

    public ControladorVentanaGuardado? ventana;
    public int slotNumber;
    public Text? textoFecha;

    /// <summary>The label's colour on a used slot and on an empty one, so used slots stand out.</summary>
    public Color colorConDatos = new(0.957f, 0.933f, 0.867f, 1);
    public Color colorVacio = new(0.957f, 0.933f, 0.867f, 0.45f);

    /// <summary>Most characters of the save's name the slot shows; a longer one ends in "…" and the date stays whole.</summary>
    public int maxNombre = 18;

    protected override void Start() => ventana?.Node.SetActive(false);

    /// <summary>A slot's label "name - date" with the name shortened to <paramref name="maximo"/> characters.</summary>
    public static string Etiqueta(string fecha, int maximo)
    {
        int corte = fecha.LastIndexOf(" - ", StringComparison.Ordinal);
        if (corte < 0) return Dialogue.Recorte.ConPuntos(fecha, maximo);
        return Dialogue.Recorte.ConPuntos(fecha[..corte], maximo) + fecha[corte..];
    }

    /// <summary>Open the naming window for this slot, with an empty name.</summary>
    public void Guardar()
    {
        if (ventana == null) return;
        void abrir()
        {
            ventana.slot = slotNumber;
            ventana.VaciarNombre();
            ventana.Node.SetActive(true);
        }
        var partidas = OrvaneEngine.partidasGuardadas;
        if (partidas != null && !partidas.GetPartida(slotNumber).Vacia)
            Confirmacion.Preguntar("¿Sobrescribir esta partida guardada?", "Overwrite this save?", abrir);
        else abrir();
    }

    public void Cargar()
    {
        var partidas = OrvaneEngine.Requerir(OrvaneEngine.partidasGuardadas, "partidasGuardadas");
        if (partidas == null || partidas.GetPartida(slotNumber).Vacia) return;
        PartidasGuardadas.ConfirmarCargaSobreJuego(() => partidas.CargarPartida(slotNumber));
    }

    /// <summary>The slot's button: saves or loads as the screen was opened for.</summary>
    public void Pulsar()
    {
        var manager = GetComponentInParent<UISlotManager>();
        if (manager != null && manager.guardando) Guardar();
        else Cargar();
    }

    /// <summary>Show the slot's label, or "Sin Datos" / "No Data" for an empty slot.</summary>
    public void RefrescarCondatos()
    {
        var partidas = OrvaneEngine.partidasGuardadas;
        string fecha = partidas != null && !partidas.IsDestroyed ? partidas.GetPartida(slotNumber).fechaGuardado ?? "" : "";
        if (textoFecha == null) return;
        string? texto = AdministradorEngine.locale switch
        {
            "EN" => fecha == "" ? SinDatosEN : Etiqueta(fecha, maxNombre),
            "ES" => fecha == "" ? SinDatosES : Etiqueta(fecha, maxNombre),
            _ => null,
        };
        if (texto == null) return;
        var color = fecha == "" ? colorVacio : colorConDatos;
        if (textoFecha.text == texto && textoFecha.color == color) return;
        textoFecha.text = texto;
        textoFecha.color = color;
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }
}
