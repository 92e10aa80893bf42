using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Characters;

/// <summary>
/// The switchable parts of a character's sprite: the part nodes below the group nodes of the sprite's
/// root, each known by its group's name followed by its own ("Ojos" + "Cerrados" = "OjosCerrados").
/// Parts tagged "FIJO" are never listed, so no expression switches them.
/// </summary>
public sealed class GeneradorPersonaje : Component
{
    /// <summary>Tag of the parts that stay as authored whatever the expression.</summary>
    public const string TagFijo = "FIJO";

    /// <summary>Authoring trigger: the part list is rebuilt on the next frame and the flag cleared.</summary>
    public bool procesar;

    public List<PartePersonaje> partesPersonaje = new();

    public List<PartePersonaje> PartesPersonaje => partesPersonaje;

    /// <summary>One switchable part: its id and its node.</summary>
    public sealed class PartePersonaje
    {
        public string id = "";
        public Node? parte;

        public PartePersonaje() { }

        public PartePersonaje(string Id, Node? Parte)
        {
            id = Id;
            parte = Parte;
        }
    }

    /// <summary>Show exactly the parts named in <paramref name="lista"/> (ids ignore letter case); fixed parts keep their state.</summary>
    public void Set(IReadOnlyList<string> lista)
    {
        var partes = partesPersonaje;
        for (int i = 0; i < partes.Count; i++)
        {
            var nodo = partes[i].parte;
            if (nodo == null || nodo.IsDestroyed) continue;
            if (nodo.Tag != TagFijo) nodo.SetActive(false);
            string id = partes[i].id;
            for (int j = 0; j < lista.Count; j++)
                if (Ids.Iguales(lista[j], id)) nodo.SetActive(true);
        }
    }

    /// <summary>Whether every "-"-separated piece of <paramref name="expresion"/> names a part; the first that does not is logged.</summary>
    public bool Check(string expresion)
    {
        foreach (var pieza in expresion.Split('-'))
        {
            if (TieneParte(pieza)) continue;
            Log.Error("No existe: " + pieza + " de " + expresion);
            return false;
        }
        return true;
    }

    /// <summary>Whether a switchable part has that id (ignoring letter case).</summary>
    public bool TieneParte(string id)
    {
        foreach (var p in partesPersonaje)
            if (Ids.Iguales(p.id, id)) return true;
        return false;
    }

    /// <summary>Rebuild the part list from the node tree: every child of every group, fixed parts left out.</summary>
    public void ProcesarInformacion()
    {
        partesPersonaje = new List<PartePersonaje>();
        var raiz = Node;
        for (int g = 0; g < raiz.ChildCount; g++)
        {
            var grupo = raiz.GetChild(g);
            for (int p = 0; p < grupo.ChildCount; p++)
            {
                var parte = grupo.GetChild(p);
                if (parte.Tag == TagFijo) continue;
                partesPersonaje.Add(new PartePersonaje(grupo.Name + parte.Name, parte));
            }
        }
    }

    protected override void Update()
    {
        if (!procesar) return;
        ProcesarInformacion();
        procesar = false;
    }
}
