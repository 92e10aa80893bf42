using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// The CG gallery: the ids of the unlocked CGs (upper case), the catalogue with one record per tile, the
/// tiles below its node, the zoomed view of an unlocked CG and the purchase confirmation. The gallery
/// window is the first child of its node. The unlocked set is also kept on the device with a mark on each
/// CG the server has not acknowledged, and merged with the server's list at login.
/// </summary>
public sealed class AdministradorCgs : Component
{
    /// <summary>One catalogue record: a tile's CG id as authored, and whether it is unlocked.</summary>
    public sealed class CG
    {
        public string nombre = "";
        public bool unlock;
    }

    /// <summary>Authoring aid: the next frame rebuilds the catalogue from the tiles.</summary>
    public bool getCgs;

    /// <summary>Ids of the unlocked CGs, upper case, no duplicates.</summary>
    public List<string> listaCgsDesbloqueados = new();

    public List<CG>? listaCgs = new();

    /// <summary>Container of the zoomed view; the CG's background tree is its only child.</summary>
    public Image? zoomImage;

    /// <summary>The purchase confirmation window.</summary>
    public Node? popupCompra;

    // The CG id awaiting purchase confirmation.
    string? idCompra;

    // Unlocked CGs the server has not acknowledged yet.
    readonly HashSet<string> pendientes = new();

    /// <summary>Coins a CG needs before the server is asked, when the gallery names no price of its own.</summary>
    public const int PrecioMinimo = 150;

    /// <summary>
    /// The price of every CG of this gallery that is for sale: the shipped catalogue's CG price (the server
    /// reads it from here too), and the balance the buy control asks for before it posts.
    /// </summary>
    public int precioCG = PrecioMinimo;

    /// <summary>What CG <paramref name="cg"/> costs: the server's price for it when it said one, else <see cref="precioCG"/>.</summary>
    public int PrecioDe(string cg) => Online.PreciosServidor.DeCg(cg, precioCG);

    /// <summary>Upload attempts after the first, under the countdown policy.</summary>
    public const int Reintentos = 5;

    /// <summary>The CG id awaiting purchase confirmation, or null.</summary>
    public string? IdCompra => idCompra;

    /// <summary>Unlocked CGs not yet acknowledged by the server.</summary>
    public IReadOnlyCollection<string> Pendientes => pendientes;

    /// <summary>The gallery window (the first child), or null.</summary>
    public Node? Ventana => Node.ChildCount > 0 ? Node.GetChild(0) : null;

    protected override void Start()
    {
        Ventana?.SetActive(false);
        CargarLocales();
    }

    protected override void Update()
    {
        if (getCgs) ReconstruirCatalogo();
    }

    /// <summary>Unlock a CG: from a story action, a purchase or a dynamic unlock. An id already unlocked changes nothing.</summary>
    public void UnlockCG(string id)
    {
        string cg = Mayusculas(id);
        if (cg.Length == 0)
        {
            Log.Error("UnlockCG sin id");
            return;
        }
        if (listaCgsDesbloqueados.Contains(cg)) return;
        listaCgsDesbloqueados.Add(cg);
        Marcar(cg);
        ReLoadCgs();
        HabilitarCapitulos(cg);
        pendientes.Add(cg);
        GuardarLocales();
        Transcripcion.Anotar("cg " + cg + " desbloqueado");
        Log.Line("CG desbloqueado: " + cg);
        Subir(cg);
        OrvaneEngine.Requerir(OrvaneEngine.escenasDesbloqueables)?.RefrescarCondiciones();
    }

    /// <summary>The server recorded the unlock of <paramref name="cg"/>: the device's mark is cleared.</summary>
    public void CgConfirmado(string cg)
    {
        if (pendientes.Remove(Mayusculas(cg))) GuardarLocales();
    }

    /// <summary>
    /// The CG part of the login reply. A non-empty list from the server replaces the unlocked set, except
    /// that CGs the server has not acknowledged are kept; those are sent again, and their mark is cleared
    /// when the server answers. An empty list leaves the set as it is (and still sends the pending ones).
    /// </summary>
    public void RestaurarCgs(IEnumerable<string>? cgs)
    {
        var delServidor = new List<string>();
        if (cgs != null)
        {
            var vistos = new HashSet<string>();
            var desconocidos = new Desconocidos(Catalogo());
            foreach (var c in cgs)
            {
                string cg = Mayusculas(c);
                if (cg.Length == 0 || !vistos.Add(cg) || !desconocidos.Admite(cg, delServidor.Count)) continue;
                delServidor.Add(cg);
            }
            desconocidos.Informar("de la respuesta del inicio de sesion");
        }
        if (delServidor.Count > 0)
        {
            // The server knows these now, whatever the device thought.
            pendientes.ExceptWith(delServidor);
            listaCgsDesbloqueados.Clear();
            foreach (var cg in delServidor) Agregar(cg);
            foreach (var cg in pendientes) Agregar(cg);
        }
        ReLoadCgs();
        GuardarLocales();
        foreach (var cg in pendientes.ToArray()) Subir(cg);
    }

    /// <summary>Copy each catalogue record's state to the tiles of that name, then refresh every tile.</summary>
    public void ReLoadCgs()
    {
        foreach (var tile in Node.GetComponentsInChildren<ClickeableCG>(includeInactive: true))
        {
            string nombre = tile.Node.Name.ToUpperInvariant();
            if (listaCgs != null)
                foreach (var r in listaCgs)
                    if (r != null && Mayusculas(r.nombre) == nombre) tile.unlock = r.unlock;
            tile.Refresh();
        }
        // The buy buttons' prices, which a login may have changed.
        foreach (var boton in Node.GetComponentsInChildren<ComprarCG>(includeInactive: true)) boton.MostrarPrecio();
    }

    /// <summary>Show the CG whose background id is <paramref name="fondo"/> full size, in place of the one shown before.</summary>
    public void ZoomImage(string fondo)
    {
        if (zoomImage == null)
        {
            Log.Error("AdministradorCgs sin zoomImage");
            return;
        }
        var contenedor = zoomImage.Node;
        if (contenedor.ChildCount > 0) contenedor.GetChild(0).DestroyNow();
        var plantilla = OrvaneEngine.Requerir(OrvaneEngine.listadorFondos)?.GetFondo(fondo);
        if (plantilla == null)
        {
            Log.Error("ZoomImage: no existe el fondo " + fondo);
            return;
        }
        Cloner.Instantiate(plantilla, contenedor);
        contenedor.SetActive(true);
    }

    /// <summary>Hide the zoomed view (bound to it: a tap closes it).</summary>
    public void CerrarZoom() => zoomImage?.Node.SetActive(false);

    /// <summary>Ask for confirmation before buying <paramref name="idCompra"/>.</summary>
    public void ComprarCG(string idCompra)
    {
        this.idCompra = idCompra;
        if (popupCompra != null)
        {
            // The price shown is the one the server charges.
            var cantidad = popupCompra.FindDeep("Cantidad")?.GetComponent<Text>();
            if (cantidad != null) cantidad.text = PrecioDe(idCompra).ToString(System.Globalization.CultureInfo.InvariantCulture);
            popupCompra.SetActive(true);
        }
        else Log.Error("AdministradorCgs sin popupCompra");
    }

    /// <summary>Bound to the confirmation's button: buy the CG through the account.</summary>
    public void ConfirmarCompra()
    {
        string id = idCompra ?? "";
        if (id.Length == 0)
        {
            Log.Error("ConfirmarCompra sin CG elegido");
            CompraRealizada();
            return;
        }
        // Without an account nothing would ever close the window.
        if (!CuentaGaleria.Iniciar(this, "ComprarCg", c => c.ComprarCg(id, Reintentos))) CompraRealizada();
    }

    /// <summary>The purchase ended (bought or given up): the confirmation closes and the tiles show the result.</summary>
    public void CompraRealizada()
    {
        popupCompra?.SetActive(false);
        ReLoadCgs();
    }

    /// <summary>Bound to the confirmation's cancel button.</summary>
    public void CancelarCompra()
    {
        idCompra = null;
        popupCompra?.SetActive(false);
    }

    /// <summary>Open the gallery window (the title screen's button), tiles refreshed, no zoom or confirmation open.</summary>
    public void AbrirVentana()
    {
        zoomImage?.Node.SetActive(false);
        popupCompra?.SetActive(false);
        Ventana?.SetActive(true);
        ReLoadCgs();
    }

    public void OcultarVentana() => Ventana?.SetActive(false);

    /// <summary>
    /// The catalogue rebuild (the getCgs aid and the authoring command): every tile whose name no record
    /// has gets a locked record, and every tile is refreshed. Returns how many records were added. The
    /// authoring command leaves the tiles alone (<paramref name="refrescar"/> false), so the document it
    /// writes back changes only in its catalogue.
    /// </summary>
    public int ReconstruirCatalogo(bool refrescar = true)
    {
        getCgs = false;
        if (listaCgs == null)
        {
            listaCgs = new List<CG>();
            return 0;
        }
        int nuevos = 0;
        foreach (var tile in Node.GetComponentsInChildren<ClickeableCG>(includeInactive: true))
        {
            string nombre = tile.Node.Name;
            if (!listaCgs.Exists(r => r != null && string.Equals(r.nombre, nombre, StringComparison.OrdinalIgnoreCase)))
            {
                listaCgs.Add(new CG { nombre = nombre, unlock = false });
                nuevos++;
            }
            if (refrescar) tile.Refresh();
        }
        return nuevos;
    }

    /// <summary>Whether <paramref name="id"/> is unlocked (letter case ignored).</summary>
    public bool EstaDesbloqueado(string? id) => listaCgsDesbloqueados.Contains(Mayusculas(id));

    static string Mayusculas(string? id) => (id ?? "").Trim().ToUpperInvariant();

    // Adds an id known to be unlocked, with its records and chapter buttons, without reporting it anywhere.
    void Agregar(string cg)
    {
        if (listaCgsDesbloqueados.Contains(cg)) return;
        listaCgsDesbloqueados.Add(cg);
        Marcar(cg);
        HabilitarCapitulos(cg);
    }

    void Marcar(string cg)
    {
        if (listaCgs == null) return;
        foreach (var r in listaCgs)
            if (r != null && Mayusculas(r.nombre) == cg) r.unlock = true;
    }

    static void HabilitarCapitulos(string cg)
    {
        var pantalla = OrvaneEngine.pantallaInicial;
        if (pantalla == null || pantalla.IsDestroyed) return;
        foreach (var s in pantalla.Node.GetComponentsInChildren<SeleccionarCapitulo>(includeInactive: true))
            if (Mayusculas(s.codPremio) == cg) s.Desbloqueado();
    }

    // Without a session the post could only fail: the CG keeps its mark and goes with the next login.
    void Subir(string cg)
    {
        if (CuentaGaleria.Actual != null && !CuentaGaleria.Logeado)
        {
            Log.Line("SaveCg " + cg + ": sin sesion; se enviara al iniciar sesion");
            return;
        }
        CuentaGaleria.Iniciar(this, "SaveCg " + cg, c => c.SaveCg(cg, Reintentos));
    }

    /// <summary>
    /// Read the device's copy (before the first frame): what an earlier run unlocked is unlocked again, with
    /// its marks. Reading it again only adds what is missing.
    /// </summary>
    public void CargarLocales()
    {
        var almacen = AlmacenCgs.Actual;
        if (almacen == null) return;
        var desconocidos = new Desconocidos(Catalogo());
        int leidos = 0;
        foreach (var c in almacen.LeerCgs())
        {
            string cg = Mayusculas(c?.cg);
            if (cg.Length == 0 || !desconocidos.Admite(cg, leidos)) continue;
            leidos++;
            Agregar(cg);
            Marcar(cg);
            if (c!.pendiente) pendientes.Add(cg);
        }
        ReLoadCgs();
        // Written back bounded, so the codes dropped are not read (nor logged) again at every start.
        if (desconocidos.Informar("del archivo de partidas")) GuardarLocales();
    }

    /// <summary>
    /// The CG ids this game can unlock, upper case: this gallery's records and tiles, and what the content's
    /// documents name (<see cref="CatalogoCgs"/>). Null when the gallery holds none (no gallery content
    /// loaded), and lists of CGs are then bounded by <see cref="MaximoSinCatalogo"/>.
    /// </summary>
    public HashSet<string>? Catalogo()
    {
        var ids = new HashSet<string>();
        if (listaCgs != null)
            foreach (var r in listaCgs)
                if (r != null && Mayusculas(r.nombre) is { Length: > 0 } id) ids.Add(id);
        foreach (var tile in Node.GetComponentsInChildren<ClickeableCG>(includeInactive: true))
            if (Mayusculas(tile.Node.Name) is { Length: > 0 } id) ids.Add(id);
        if (ids.Count == 0) return null;
        if (Resources.HasStore) ids.UnionWith(CatalogoCgs.DeContenido(Resources.Store.Root));
        return ids;
    }

    /// <summary>CGs a list keeps at most when no catalogue is loaded to tell which ids are real.</summary>
    public const int MaximoSinCatalogo = 1024;

    /// <summary>Which ids of a list (the device's file, the login reply, the slots file) are kept: those of the catalogue, or the first ones when there is none.</summary>
    public sealed class Desconocidos(HashSet<string>? catalogo)
    {
        int omitidos;
        readonly List<string> ejemplos = new();

        public bool HayCatalogo => catalogo != null;

        /// <summary>Whether <paramref name="cg"/> (upper case) is kept, <paramref name="yaAdmitidos"/> being kept before it.</summary>
        public bool Admite(string cg, int yaAdmitidos)
        {
            if (catalogo != null ? catalogo.Contains(cg) : yaAdmitidos < MaximoSinCatalogo) return true;
            if (++omitidos <= 3) ejemplos.Add(cg.Length <= 64 ? cg : cg[..64] + "...");
            return false;
        }

        /// <summary>One error line for what was left out of <paramref name="origen"/> ("del archivo ..."); whether anything was.</summary>
        public bool Informar(string origen)
        {
            if (omitidos == 0) return false;
            string que = string.Join(", ", ejemplos) + (omitidos > ejemplos.Count ? ", ..." : "");
            Log.Error(catalogo != null
                ? $"{omitidos} CGs {origen} no estan en la galeria ({que}); se omiten"
                : $"{omitidos} CGs {origen} mas alla de los {MaximoSinCatalogo} que se leen sin galeria cargada ({que}); se omiten");
            return true;
        }
    }

    void GuardarLocales()
    {
        var almacen = AlmacenCgs.Actual;
        if (almacen == null) return;
        var lista = new List<CgLocal>(listaCgsDesbloqueados.Count);
        foreach (var cg in listaCgsDesbloqueados) lista.Add(new CgLocal { cg = cg, pendiente = pendientes.Contains(cg) });
        almacen.GuardarCgs(lista);
    }
}
