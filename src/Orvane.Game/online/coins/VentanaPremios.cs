using System.Globalization;
using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Online;

/// <summary>
/// The votes and the roulette of the extras screen, on its window: when the window opens it asks for the
/// vote list and shows each prize's share of the votes; a vote button per prize (one vote a run); the
/// roulette draws a prize not owned yet. The exchanges run on <see cref="premios"/>, which outlives the
/// window. After a draw the screen asks the server what the account owns now (a prize purchase without a
/// code only answers that list) and says which prize came out.
/// </summary>
public sealed class VentanaPremios : Component
{
    /// <summary>A prize's vote button and the text with its share of the votes.</summary>
    public sealed class EntradaVoto
    {
        public string codPremio = "";
        public Button? boton;
        public Text? porcentaje;
    }

    public AdministradorPremios? premios;
    public List<EntradaVoto> votos = new();
    public Button? botonRuleta;
    /// <summary>Says what the last draw gave.</summary>
    public Text? resultado;
    /// <summary>The roulette button's label and the line that explains it; both say the price the server charges.</summary>
    public TextoLocalizable? etiquetaRuleta;
    public TextoLocalizable? explicacionRuleta;

    /// <summary>The roulette's price from the last vote list, or -1 while the server has not said it.</summary>
    public int PrecioRuleta { get; private set; } = -1;

    /// <summary>The prize codes the last draw added to what the account owns (empty when it gave nothing).</summary>
    public IReadOnlyList<string> UltimoSorteo => ultimoSorteo;

    /// <summary>A draw and the refresh after it are running.</summary>
    public bool Girando { get; private set; }

    readonly List<string> ultimoSorteo = new();

    protected override void OnEnable()
    {
        if (premios == null) return;
        premios.VotosCargados -= MostrarVotos;
        premios.VotosCargados += MostrarVotos;
        if (premios.UltimaListaVotos.Length > 0) MostrarVotos(premios.UltimaListaVotos);
        resultado?.Node.SetActive(false);
        if (Logeado && premios.IsActiveAndEnabled) premios.Init();
        Refrescar();
    }

    protected override void OnDisable()
    {
        if (premios != null) premios.VotosCargados -= MostrarVotos;
    }

    protected override void OnDestroy() => OnDisable();

    protected override void Update() => Refrescar();

    static bool Logeado => OrvaneEngine.administradorRed is { IsDestroyed: false, Logeado: true };

    // Votes and draws need an account; one vote a run; one draw or purchase at a time.
    void Refrescar()
    {
        if (premios == null) return;
        bool votar = Logeado && !premios.votado;
        foreach (var v in votos)
            if (v.boton != null && v.boton.interactable != votar) Cambiar(v.boton, votar);
        bool girar = Logeado && !premios.comprando && !Girando;
        if (botonRuleta != null && botonRuleta.interactable != girar) Cambiar(botonRuleta, girar);
    }

    static void Cambiar(Button b, bool interactable)
    {
        b.interactable = interactable;
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    /// <summary>Bound to a prize's vote button, with its code.</summary>
    public void Votar(string codPremio)
    {
        if (premios == null || !premios.IsActiveAndEnabled) return;
        premios.StartRoutine(premios.Votar(codPremio));
    }

    /// <summary>Bound to the roulette button.</summary>
    public void GirarRuleta()
    {
        if (premios == null || !premios.IsActiveAndEnabled || premios.comprando || Girando) return;
        Girando = true;
        resultado?.Node.SetActive(false);
        premios.StartRoutine(Girar());
    }

    IEnumerator<object?> Girar()
    {
        try
        {
            var escenas = OrvaneEngine.escenasDesbloqueables;
            var antes = new HashSet<string>(escenas?.ListaDesbloqueados ?? [], StringComparer.Ordinal);
            var sorteo = premios!.StartRoutine(premios.Sorteo());
            if (sorteo != null) yield return sorteo;
            var red = OrvaneEngine.Requerir(OrvaneEngine.administradorRed);
            if (red != null && red.IsActiveAndEnabled)
            {
                var lista = red.StartRoutine(red.ComprarV2(""));
                if (lista != null) yield return lista;
            }
            ultimoSorteo.Clear();
            foreach (var c in escenas?.ListaDesbloqueados ?? [])
                if (c.Length > 0 && !antes.Contains(c) && !TextoMonedas.TryEntero(c, out _)) ultimoSorteo.Add(c);
            Anunciar();
        }
        finally
        {
            Girando = false;
        }
    }

    void Anunciar()
    {
        if (resultado == null) return;
        bool en = AdministradorEngine.locale == "EN";
        string precio = PrecioRuleta >= 0 ? PrecioRuleta.ToString(CultureInfo.InvariantCulture) + " " : "";
        if (ultimoSorteo.Count == 0)
            resultado.text = en ? "The roulette did not spin: it takes " + precio + "coins and an extra still to win."
                                : "La ruleta no giró: hacen falta " + precio + "monedas y algún extra por ganar.";
        else
        {
            string titulo = TituloDe(ultimoSorteo[^1]);
            resultado.text = en ? "You won: " + titulo + "!" : "¡Te ha tocado: " + titulo + "!";
            Transcripcion.Anotar("ruleta: " + ultimoSorteo[^1]);
        }
        resultado.Node.SetActive(true);
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    // The prize's own title on the screen, in the language shown; its code when it has none.
    string TituloDe(string codigo)
    {
        var raiz = OrvaneEngine.escenasDesbloqueables?.Node ?? Node;
        foreach (var p in raiz.GetComponentsInChildren<Premio>(includeInactive: true))
        {
            if (!string.Equals(p.codPremio, codigo, StringComparison.OrdinalIgnoreCase)) continue;
            var t = p.Node.Find("Titulo")?.GetComponent<Text>();
            if (t != null && t.text.Length > 0) return t.text;
        }
        return codigo;
    }

    /// <summary>
    /// Each prize's share of the votes and its price from a vote list reply, and the roulette's price; a reply
    /// that does not read leaves them as they were, and a price the reply does not give keeps its label.
    /// </summary>
    public void MostrarVotos(string cuerpo)
    {
        RespuestaVotos? lista;
        try
        {
            lista = JsonRecord.FromJson<RespuestaVotos>(cuerpo);
        }
        catch (JsonRecordException e)
        {
            Log.Line("Lista de votos sin leer: " + e.Message);
            return;
        }
        foreach (var v in votos)
        {
            if (v.porcentaje == null) continue;
            var e = lista.Voto.Find(x => string.Equals(x.CodVoto, v.codPremio, StringComparison.OrdinalIgnoreCase));
            if (e == null) continue;
            string n = TextoMonedas.TryEntero(e.Porcentage, out int p) ? p.ToString(CultureInfo.InvariantCulture) : "0";
            v.porcentaje.text = (AdministradorEngine.locale == "EN" ? "Votes: " : "Votos: ") + n + " %";
        }
        var raiz = OrvaneEngine.escenasDesbloqueables?.Node ?? Node;
        foreach (var p in raiz.GetComponentsInChildren<Premio>(includeInactive: true))
        {
            var e = lista.Voto.Find(x => string.Equals(x.CodVoto, p.codPremio, StringComparison.OrdinalIgnoreCase));
            if (e == null || !TextoMonedas.TryEntero(e.Precio, out int precio) || precio < 0) continue;
            p.MostrarPrecio(precio);
            // The unlock panel of a paid scene reads the same price.
            PreciosServidor.Actual?.AprenderPremio(e.CodVoto, precio);
        }
        if (TextoMonedas.TryEntero(lista.PrecioRuleta, out int ruleta) && ruleta >= 0)
        {
            PrecioRuleta = ruleta;
            string n = ruleta.ToString(CultureInfo.InvariantCulture);
            Etiqueta(etiquetaRuleta, "Girar " + n, "Spin " + n);
            Etiqueta(explicacionRuleta, "Por " + n + " monedas, un extra que aún no tienes, al azar.", "For " + n + " coins, a random extra you do not have yet.");
        }
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    /// <summary>Gives a label both languages' texts and shows the current one.</summary>
    internal static void Etiqueta(TextoLocalizable? etiqueta, string es, string en)
    {
        if (etiqueta == null) return;
        etiqueta.textoES = es;
        etiqueta.textoEN = en;
        etiqueta.RefrescarIdioma();
    }
}
