using System.Globalization;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine.Importer;

namespace Orvane.Game.Characters.Preview;

/// <summary>
/// The writers' preview of one character: an instance of its sprite under this node, one selector per part
/// group, and the script line that asks for the parts chosen. It uses the sprite's own part switching and
/// nothing of the story engine.
/// </summary>
public sealed class GSBListaPersonajes : Component
{
    /// <summary>Request to sort <see cref="listaPersonajes"/> by name; cleared when done.</summary>
    public bool ordenar;

    /// <summary>The character sprite resources that can be previewed.</summary>
    public List<Node?> listaPersonajes = new();

    public int indice;

    /// <summary>The live instance of the current character; none while the list is empty.</summary>
    public Node? currentPJ;

    public Text? nombrePJ;

    /// <summary>Shows the last script line built.</summary>
    public Text? codigo;

    /// <summary>Optional expression name: with one, the line is an alias for the importer's alias file.</summary>
    public InputField? nombreExpresion;

    /// <summary>One selector per part group, in group order.</summary>
    public List<GSBCambiarParte?> listaMenu = new();

    public List<Partes> listaPartes = new();

    /// <summary>The part ids chosen, one per selector ("" for none).</summary>
    public List<string> lista = new();

    /// <summary>One part group of the current character and the ids of its switchable parts.</summary>
    public sealed class Partes
    {
        public string idParte = "";
        public List<string> subParte = new();

        /// <summary>Orders nodes by name, culture-aware.</summary>
        public sealed class Comparador : IComparer<Node?>
        {
            public int Compare(Node? x, Node? y) => string.Compare(x?.Name, y?.Name, CultureInfo.CurrentCulture, CompareOptions.None);
        }
    }

    /// <summary>
    /// The character (registry name or cast word) and the state the screen opens on, for a build asked to
    /// (the desktop's --character and --state); taken, and cleared, when the screen starts.
    /// </summary>
    public static string? personajePedido, estadoPedido;

    protected override void Start()
    {
        CambiarPersonaje();
        string? personaje = personajePedido, estado = estadoPedido;
        personajePedido = estadoPedido = null;
        if (string.IsNullOrWhiteSpace(personaje)) return;
        if (AbrirEn(personaje, estado) is not { } error) return;
        // The terminal that started the tool and the window both say it, with the names that would do.
        Log.Error(error);
        if (codigo != null) codigo.text = error;
    }

    /// <summary>
    /// Show <paramref name="personaje"/> (its registry name or cast word, any letter case) in the named
    /// <paramref name="estado"/> (or a composition of its part ids), the selectors set to the state's parts
    /// and the expression field to its name. The reason, with the valid names, when either is unknown;
    /// an unknown state leaves the character shown with no part chosen.
    /// </summary>
    public string? AbrirEn(string personaje, string? estado)
    {
        personaje = personaje.Trim();
        string registro = ScriptImporter.Reparto(personaje);
        int encontrado = -1;
        for (int i = listaPersonajes.Count - 1; i >= 0 && encontrado < 0; i--)
        {
            string? nombre = listaPersonajes[i]?.Name;
            if (Ids.Iguales(nombre, personaje) || Ids.Iguales(nombre, registro)) encontrado = i;
        }
        if (encontrado < 0)
        {
            var nombres = listaPersonajes.Where(n => n != null).Select(n => n!.Name).ToList();
            // A mistyped cast word ("Betar") is nearer its cast word than the registry's name.
            string cerca = NombresCercanos.Cercano(personaje, nombres.Select(ScriptImporter.PalabraDeReparto).Concat(nombres)) ?? registro;
            return $"la vista previa no tiene el personaje {personaje}" + NombresCercanos.Sugerencia(cerca, nombres);
        }
        indice = encontrado;
        CambiarPersonaje();
        estado = (estado ?? "").Trim();
        if (estado.Length == 0 || currentPJ == null) return null;

        var creador = currentPJ.GetComponent<CreadorPersonajes>();
        var gen = currentPJ.GetComponent<GeneradorPersonaje>();
        var nombrado = creador?.listaEstados.LastOrDefault(e => Ids.Iguales(e.nombre, estado));
        List<string> partes;
        if (nombrado != null) partes = nombrado.composicion;
        else if (gen != null && estado.Split('-').All(gen.TieneParte)) partes = estado.Split('-').ToList();
        else
        {
            var estados = creador?.listaEstados.Select(e => e.nombre) ?? Enumerable.Empty<string>();
            return $"{listaPersonajes[indice]!.Name} no tiene el estado {estado}" + NombresCercanos.Sugerencia(estado, estados);
        }

        var sinSelector = partes.Where(p => !string.IsNullOrEmpty(p)).ToList();
        foreach (var selector in listaMenu)
        {
            if (selector == null) continue;
            selector.indice = selector.partes.FindIndex(p => partes.Any(q => Ids.Iguales(p, q)));
            if (selector.indice >= 0) sinSelector.RemoveAll(q => Ids.Iguales(q, selector.partes[selector.indice]));
            selector.SetPart();
        }
        // Fixed parts are always shown; any other part no selector offers cannot be chosen on this screen.
        sinSelector.RemoveAll(q => gen == null || !gen.TieneParte(q));
        if (sinSelector.Count > 0) Log.Line($"Partes de {estado} sin selector en la vista previa: {string.Join(", ", sinSelector)}");
        if (nombrado != null) nombreExpresion?.SetText(nombrado.nombre);
        return null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) DeviceInfo.Quit();
        if (ordenar)
        {
            ordenar = false;
            listaPersonajes.Sort(new Partes.Comparador());
        }
    }

    /// <summary>Rebuild the preview for the character at <see cref="indice"/>.</summary>
    public void CambiarPersonaje()
    {
        // The first call has nothing to replace.
        if (currentPJ != null && !currentPJ.IsDestroyed) currentPJ.DestroyNow();
        currentPJ = null;
        var plantilla = Actual();
        if (nombrePJ != null) nombrePJ.text = plantilla?.Name ?? "";
        if (plantilla != null)
        {
            currentPJ = Cloner.Instantiate(plantilla, Node);
            if (currentPJ.GetComponent<GeneradorPersonaje>() == null)
                Log.Error("Falta GeneradorPersonaje en " + plantilla.Name);
        }
        ProcesarInformacion();
        PasarAMenu();
        GenerarPersonaje();
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    // The template at the index; an index left outside the list is brought back inside it.
    Node? Actual()
    {
        if (listaPersonajes.Count == 0)
        {
            indice = 0;
            return null;
        }
        indice = Math.Clamp(indice, 0, listaPersonajes.Count - 1);
        var n = listaPersonajes[indice];
        return n is { IsDestroyed: false } ? n : null;
    }

    public void NextPJ()
    {
        indice++;
        if (indice >= listaPersonajes.Count) indice = 0;
        CambiarPersonaje();
    }

    public void PrevPJ()
    {
        indice--;
        if (indice < 0) indice = Math.Max(0, listaPersonajes.Count - 1);
        CambiarPersonaje();
    }

    /// <summary>Select the last character whose name is exactly <paramref name="pj"/> (the index stays when none is).</summary>
    public void SetPJ(string pj)
    {
        for (int i = listaPersonajes.Count - 1; i >= 0; i--)
        {
            if (listaPersonajes[i]?.Name != pj) continue;
            indice = i;
            break;
        }
        CambiarPersonaje();
    }

    /// <summary>The part groups of the current character: every group with at least one part that is not fixed.</summary>
    public void ProcesarInformacion()
    {
        listaPartes.Clear();
        if (currentPJ == null) return;
        for (int g = 0; g < currentPJ.ChildCount; g++)
        {
            var grupo = currentPJ.GetChild(g);
            var partes = new Partes { idParte = grupo.Name };
            for (int p = 0; p < grupo.ChildCount; p++)
            {
                var parte = grupo.GetChild(p);
                if (parte.Tag != GeneradorPersonaje.TagFijo) partes.subParte.Add(grupo.Name + parte.Name);
            }
            if (partes.subParte.Count > 0) listaPartes.Add(partes);
        }
    }

    /// <summary>Hand group i to selector i, every selector back to no part. Groups past the last selector are not offered.</summary>
    public void PasarAMenu()
    {
        for (int i = 0; i < listaMenu.Count; i++)
        {
            var selector = listaMenu[i];
            if (selector == null) continue;
            // A selector authored in a panel of its own cannot point at its list; the list that holds it can.
            selector.baseGSB ??= this;
            selector.partes = new List<string>();
            if (i < listaPartes.Count) selector.partes.AddRange(listaPartes[i].subParte);
            if (selector.grupo != null) selector.grupo.text = i < listaPartes.Count ? listaPartes[i].idParte : "";
            selector.indice = -1;
            selector.SetPart();
        }
    }

    /// <summary>Show exactly the parts the selectors show; fixed parts stay.</summary>
    public void GenerarPersonaje()
    {
        lista.Clear();
        foreach (var selector in listaMenu) lista.Add(selector?.TextoMostrado ?? "");
        currentPJ?.GetComponent<GeneradorPersonaje>()?.Set(lista);
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    /// <summary>The script line for the parts chosen, shown, put on the clipboard, and a screenshot named after it.</summary>
    public void CopiarScript()
    {
        if (currentPJ == null)
        {
            Log.Line("No hay personaje que copiar");
            return;
        }
        string linea = Linea(out string etiqueta);
        nombreExpresion?.SetText("");
        GuardarCaptura(etiqueta.Length > 0 ? etiqueta : linea);
        if (codigo != null) codigo.text = linea;
        ClipboardExtension.CopyToClipboard(linea);
    }

    /// <summary>
    /// The line for the current choice: the expression tag, or with an expression name the alias line
    /// "[word expression]=" followed by that tag, word being the character's cast word (its name when it has
    /// none); <paramref name="etiqueta"/> is "word expression" or "".
    /// </summary>
    public string Linea(out string etiqueta)
    {
        string nombre = nombrePJ?.text ?? "";
        var elegidas = new List<string>();
        foreach (var id in lista)
            if (!string.IsNullOrEmpty(id)) elegidas.Add(id);
        // Spaces around a typed name would end up inside the alias, which no script line would match.
        string expresion = (nombreExpresion?.text ?? "").Trim();
        // The alias is the short form a writer types, with the cast word ("[Betra feliz]"); the tag it stands
        // for names the character as the registry does.
        etiqueta = expresion.Length > 0 ? ScriptImporter.PalabraDeReparto(nombre) + " " + expresion : "";
        string prefijo = etiqueta.Length > 0 ? "[" + etiqueta + "]=" : "";
        return prefijo + "[#EXPBISH#=" + nombre + " #EXP#=" + string.Join("-", elegidas) + "]";
    }

    static void GuardarCaptura(string nombre)
    {
        string seguro = NombreArchivo.Seguro(nombre);
        if (seguro != nombre) Log.Line("Captura con nombre cambiado: " + seguro + ".png");
        string carpeta = DeviceInfo.DataPath;
        DeviceInfo.RequestScreenshot(Path.Combine(carpeta, seguro + ".png"));
    }
}
