using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Engine;

/// <summary>The chapter catalogue: which tree under "Capitulos/" each chapter code loads.</summary>
public sealed class ListadorDeCapitulos : DataAsset
{
    public const string Carpeta = "Capitulos/";

    public sealed class Item
    {
        /// <summary>Resource name of the chapter tree under "Capitulos/".</summary>
        public string idResource = "";
        /// <summary>The chapter code.</summary>
        public string idCapitulo = "";
        /// <summary>The chapter's name as the save slots show it, in Spanish and English ("" shows the code).</summary>
        public string nombreES = "";
        public string nombreEN = "";
    }

    public List<Item> listaCapitulos = new();

    /// <summary>Code of the chapter last loaded; "" until the first load. Play state, never authored.</summary>
    [NonSerialized] public string capituloActual = "";

    public string CapituloActual => capituloActual;

    /// <summary>The name of a chapter code in the game's language ("EN" or Spanish); the code itself when it has none.</summary>
    public string Nombre(string idCapitulo, string locale)
    {
        foreach (var item in listaCapitulos)
        {
            if (!string.Equals(item.idCapitulo, idCapitulo, StringComparison.OrdinalIgnoreCase)) continue;
            string n = locale == "EN" ? item.nombreEN : item.nombreES;
            if (!string.IsNullOrWhiteSpace(n)) return n;
            break;
        }
        return idCapitulo ?? "";
    }

    /// <summary>
    /// Replace the chapter under the game root with every catalogue item of that code (letter case ignored).
    /// The old chapter goes at once, so whatever runs next in the same call never sees it; the new one
    /// stays inactive for its whole life.
    /// </summary>
    public void CargarCapitulo(string idCapitulo)
    {
        Log.Line("Cap:" + idCapitulo);
        var raiz = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.raizJuego;
        if (raiz == null) Log.Error("CargarCapitulo: el motor no tiene raizJuego");
        else
        {
            for (int i = raiz.ChildCount - 1; i >= 0; i--) raiz.GetChild(i).DestroyNow();
            string buscado = idCapitulo.ToUpperInvariant();
            foreach (var item in listaCapitulos)
            {
                if (item.idCapitulo.ToUpperInvariant() != buscado) continue;
                var plantilla = Cargar(item);
                if (plantilla == null) continue;
                // Built under an inactive root so no component of the chapter ever starts.
                bool activa = raiz.ActiveSelf;
                raiz.SetActive(false);
                var instancia = Cloner.Instantiate(plantilla, raiz);
                instancia.SetActive(false);
                raiz.SetActive(activa);
                var orvametro = OrvaneEngine.Requerir(OrvaneEngine.orvametro);
                if (orvametro != null)
                {
                    if (orvametro.botonOrvametro != null) orvametro.botonOrvametro.interactable = true;
                    else Log.Error("Orvametro sin botonOrvametro");
                }
                Transcripcion.Anotar($"capitulo {item.idCapitulo} cargado ({Carpeta}{item.idResource})");
            }
        }
        capituloActual = idCapitulo;
    }

    /// <summary>Code of the first chapter whose template holds an active action with this save identity, else "NOCAP".</summary>
    public string ObtenerCapituloDeInstancia(int instancia)
    {
        var acciones = new List<IAccion>();
        foreach (var item in listaCapitulos)
        {
            var plantilla = Cargar(item);
            if (plantilla == null) continue;
            acciones.Clear();
            plantilla.CollectInChildren(acciones, includeInactive: false);
            foreach (var a in acciones)
                if (a.GetInstancia() == instancia) return item.idCapitulo;
        }
        return "NOCAP";
    }

    static Node? Cargar(Item item)
    {
        if (!Resources.HasStore)
        {
            Log.Error("Sin almacen de contenido para " + Carpeta + item.idResource);
            return null;
        }
        return Resources.Store.LoadTemplate(Carpeta + item.idResource);
    }
}
