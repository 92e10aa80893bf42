using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>The authoring pass over a whole tree, as the authoring tools run it on a chapter before saving it.</summary>
public static class Autoria
{
    public readonly record struct Resultado(int Asignadas, int Repetidas, int Renombradas);

    /// <summary>
    /// Give every action without a save identity a new one, and every action whose identity an earlier
    /// action of the tree already holds (a node duplicated by hand) a new one too, so no two actions share
    /// one; then rename every action node to its label. Runs in authoring mode whatever the setting was.
    /// A counter file that cannot be read throws <see cref="ContadorAutoriaException"/>; the tree may then be
    /// half refreshed and must not be saved.
    /// </summary>
    public static Resultado Refrescar(Node raiz)
    {
        bool antes = OrvaneEngine.ModoAutoria;
        OrvaneEngine.ModoAutoria = true;
        try
        {
            var acciones = raiz.GetComponentsInChildren<IAccion>(includeInactive: true);
            var vistas = new HashSet<int>();
            int repetidas = 0;
            foreach (var a in acciones)
            {
                int id = a.GetInstancia();
                if (id == -1 || vistas.Add(id)) continue;
                Log.Line($"Identidad {id} repetida en {a.GetNodo().Path}: se le da otra");
                a.ResetInstancia();
                repetidas++;
            }
            int sinId = 0;
            foreach (var a in acciones) if (a.GetInstancia() == -1) sinId++;
            var nombres = new Dictionary<Node, string>();
            var refrescables = raiz.GetComponentsInChildren<IRefrescoAutoria>(includeInactive: true);
            foreach (var r in refrescables)
            {
                var n = ((Component)r).Node;
                nombres.TryAdd(n, n.Name);
                r.RefrescarAutoria();
            }
            int quedan = 0;
            foreach (var a in acciones) if (a.GetInstancia() == -1) quedan++;
            int renombradas = 0;
            foreach (var (n, nombre) in nombres) if (n.Name != nombre) renombradas++;
            return new Resultado(sinId - quedan, repetidas, renombradas);
        }
        finally
        {
            OrvaneEngine.ModoAutoria = antes;
        }
    }
}
