using System.Numerics;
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
        var partidas = OrvaneEngine.Requerir(OrvaneEngine.partidasGuardadas);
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

    /// <summary>The slot's thumbnail and chapter name, made on first need beside the label.</summary>
    [NonSerialized] public RawImage? miniatura;
    [NonSerialized] public Text? textoCapitulo;
    string miniaturaMostrada = "";
    RectF? rectFecha;

    /// <summary>Show the slot's label, or "Sin Datos" / "No Data" for an empty slot, with its thumbnail and chapter.</summary>
    public void RefrescarCondatos()
    {
        var partidas = OrvaneEngine.partidasGuardadas;
        var partida = partidas != null && !partidas.IsDestroyed ? partidas.GetPartida(slotNumber) : null;
        string fecha = partida?.fechaGuardado ?? "";
        if (textoFecha == null) return;
        RefrescarMiniatura(fecha == "" ? "" : partida?.miniatura ?? "");
        RefrescarCapitulo(fecha == "" ? "" : partida?.capitulo ?? "");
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

    // The picture sits at the slot's lower right; the label narrows beside it while there is one.
    void RefrescarMiniatura(string base64)
    {
        if (base64 == miniaturaMostrada) return;
        miniaturaMostrada = base64;
        var cuadro = Decodificar(base64);
        if (cuadro != null && miniatura == null)
        {
            var n = Node.Create("Miniatura", Node);
            n.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 16), new Vector2(AnchoMiniatura, AnchoMiniatura * 9 / 16f));
            miniatura = n.AddComponent<RawImage>();
            miniatura.raycastTarget = false;
        }
        if (miniatura != null)
        {
            miniatura.texture = cuadro == null ? null : new Sprite { Width = cuadro.Width, Height = cuadro.Height, Rgba = cuadro.Rgba, name = "Miniatura" + slotNumber };
            miniatura.Node.SetActive(cuadro != null);
        }
        if (textoFecha != null)
        {
            var r = textoFecha.Node.Rect;
            rectFecha ??= new RectF(r.AnchoredPosition.X, r.AnchoredPosition.Y, r.SizeDelta.X, r.SizeDelta.Y);
            var o = rectFecha.Value;
            float quitar = cuadro != null ? AnchoMiniatura + 14 : 0;
            r.AnchoredPosition = new Vector2(o.X - quitar / 2, o.Y);
            r.SizeDelta = new Vector2(o.Width - quitar, o.Height);
            textoFecha.bestFit = true;
        }
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    /// <summary>Thumbnail width on the slot, in canvas pixels.</summary>
    public const float AnchoMiniatura = 128;

    /// <summary>The picture of a record's thumbnail text; null for none or one that does not read.</summary>
    public static Orvane.Core.Rendering.CapturedFrame? Decodificar(string base64)
    {
        if (string.IsNullOrEmpty(base64) || base64.Length > PartidasGuardadas.BytesMaximosMiniatura * 2) return null;
        try
        {
            return Orvane.Core.Rendering.Thumbnail.DecodePng(Convert.FromBase64String(base64));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    // The chapter's name along the slot's top, right of its number, in the game's language.
    void RefrescarCapitulo(string codigo)
    {
        string nombre = codigo == "" ? "" : OrvaneEngine.listadorCapitulos?.Nombre(codigo, AdministradorEngine.locale) ?? codigo;
        if (nombre == "" && textoCapitulo == null) return;
        if (textoCapitulo == null)
        {
            var n = Node.Create("Capitulo", Node);
            n.Rect.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(210, 30));
            textoCapitulo = n.AddComponent<Text>();
            textoCapitulo.font = textoFecha?.font;
            textoCapitulo.fontSize = 20;
            textoCapitulo.color = new Color(0.949f, 0.788f, 0.298f, 1);
            textoCapitulo.alignment = TextAnchor.MiddleRight;
            textoCapitulo.wrap = false;
            textoCapitulo.bestFit = true;
            textoCapitulo.raycastTarget = false;
        }
        if (textoCapitulo.text == nombre) return;
        textoCapitulo.text = nombre;
        textoCapitulo.Node.SetActive(nombre != "");
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }
}
