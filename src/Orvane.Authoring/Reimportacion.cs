using System.Collections;
using System.Globalization;
using System.Text;
using Orvane.Core.Nodes;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Authoring;

/// <summary>
/// A script imported again over the scene it filled before: each new node that stands for an old one takes
/// its save identities, so saves made on lines the edit did not touch load where they were. Nodes stand for
/// each other when their content is the same, in the same order (the longest common run of the two lists);
/// then, between two such anchors, an edited line takes the identity of the old line of the same kind in the
/// same place, and a label keeps its identity wherever it moved.
/// </summary>
public static class Reimportacion
{
    /// <summary>The old node each new node stands for.</summary>
    public static Dictionary<Node, Node> Emparejar(IReadOnlyList<Node> viejos, IReadOnlyList<Node> nuevos)
    {
        var fv = viejos.Select(Firma).ToArray();
        var fn = nuevos.Select(Firma).ToArray();
        var pares = new List<(int V, int N)>();
        int ini = 0;
        while (ini < fv.Length && ini < fn.Length && fv[ini] == fn[ini]) { pares.Add((ini, ini)); ini++; }
        int finV = fv.Length, finN = fn.Length;
        var cola = new List<(int, int)>();
        while (finV > ini && finN > ini && fv[finV - 1] == fn[finN - 1]) { finV--; finN--; cola.Add((finV, finN)); }
        pares.AddRange(Medio(fv, fn, ini, finV, ini, finN));
        cola.Reverse();
        pares.AddRange(cola);

        var resultado = new Dictionary<Node, Node>();
        var usadosV = new HashSet<int>();
        var usadosN = new HashSet<int>();
        foreach (var (v, n) in pares)
        {
            resultado[nuevos[n]] = viejos[v];
            usadosV.Add(v);
            usadosN.Add(n);
        }

        // A label keeps its identity wherever it went: jumps and menus find it by name.
        var labelsViejos = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (int v = 0; v < viejos.Count; v++)
            if (!usadosV.Contains(v) && viejos[v].GetComponent<Label>() is { } l && !string.IsNullOrEmpty(l.idLabel)) labelsViejos.TryAdd(l.idLabel, v);
        for (int n = 0; n < nuevos.Count; n++)
            if (!usadosN.Contains(n) && nuevos[n].GetComponent<Label>() is { } l && labelsViejos.Remove(l.idLabel ?? "", out int v)
                && Tipos(viejos[v]) == Tipos(nuevos[n]))
            {
                resultado[nuevos[n]] = viejos[v];
                usadosV.Add(v);
                usadosN.Add(n);
            }

        // A line moved elsewhere says the same: it keeps its identity too.
        var librePorFirma = new Dictionary<string, Queue<int>>();
        for (int v = 0; v < viejos.Count; v++)
            if (!usadosV.Contains(v))
            {
                if (!librePorFirma.TryGetValue(fv[v], out var q)) librePorFirma[fv[v]] = q = new Queue<int>();
                q.Enqueue(v);
            }
        for (int n = 0; n < nuevos.Count; n++)
            if (!usadosN.Contains(n) && librePorFirma.TryGetValue(fn[n], out var q) && q.Count > 0)
            {
                int v = q.Dequeue();
                resultado[nuevos[n]] = viejos[v];
                usadosV.Add(v);
                usadosN.Add(n);
            }

        // Between two anchors, an edited line is the old line of the same kind, in order.
        var anclas = pares.OrderBy(p => p.N).ToList();
        int desdeV = 0, desdeN = 0;
        for (int k = 0; k <= anclas.Count; k++)
        {
            int hastaV = k < anclas.Count ? anclas[k].V : viejos.Count;
            int hastaN = k < anclas.Count ? anclas[k].N : nuevos.Count;
            var libresV = Enumerable.Range(desdeV, Math.Max(0, hastaV - desdeV)).Where(v => !usadosV.Contains(v)).ToList();
            foreach (int n in Enumerable.Range(desdeN, Math.Max(0, hastaN - desdeN)).Where(n => !usadosN.Contains(n)))
            {
                string t = Tipos(nuevos[n]);
                int i = libresV.FindIndex(v => Tipos(viejos[v]) == t);
                if (i < 0) continue;
                resultado[nuevos[n]] = viejos[libresV[i]];
                usadosV.Add(libresV[i]);
                usadosN.Add(n);
                libresV.RemoveRange(0, i + 1);
            }
            if (k < anclas.Count) (desdeV, desdeN) = (anclas[k].V + 1, anclas[k].N + 1);
        }
        return resultado;
    }

    // The longest common run of the part that changed; a very large one falls back to a greedy walk in order.
    static IEnumerable<(int, int)> Medio(string[] a, string[] b, int a0, int a1, int b0, int b1)
    {
        int n = a1 - a0, m = b1 - b0;
        if (n == 0 || m == 0) yield break;
        if ((long)n * m > 4_000_000)
        {
            var donde = new Dictionary<string, Queue<int>>();
            for (int j = b0; j < b1; j++)
            {
                if (!donde.TryGetValue(b[j], out var q)) donde[b[j]] = q = new Queue<int>();
                q.Enqueue(j);
            }
            int ultimo = -1;
            for (int i = a0; i < a1; i++)
                if (donde.TryGetValue(a[i], out var q))
                {
                    while (q.Count > 0 && q.Peek() <= ultimo) q.Dequeue();
                    if (q.Count > 0) yield return (i, ultimo = q.Dequeue());
                }
            yield break;
        }
        var largo = new int[n + 1, m + 1];
        for (int i = n - 1; i >= 0; i--)
            for (int j = m - 1; j >= 0; j--)
                largo[i, j] = a[a0 + i] == b[b0 + j] ? largo[i + 1, j + 1] + 1 : Math.Max(largo[i + 1, j], largo[i, j + 1]);
        for (int i = 0, j = 0; i < n && j < m;)
        {
            if (a[a0 + i] == b[b0 + j]) { yield return (a0 + i, b0 + j); i++; j++; }
            else if (largo[i + 1, j] >= largo[i, j + 1]) i++;
            else j++;
        }
    }

    /// <summary>The identities of <paramref name="viejo"/> on the same kinds of action of <paramref name="nuevo"/>, in order.</summary>
    public static void Transferir(Node viejo, Node nuevo)
    {
        var antes = viejo.GetComponents<IAccion>();
        var ahora = nuevo.GetComponents<IAccion>();
        foreach (var a in ahora)
        {
            int i = antes.FindIndex(x => x.GetType() == a.GetType());
            if (i < 0) continue;
            var v = antes[i];
            antes.RemoveAt(i);
            if (Reflejo.Campo(a.GetType(), "InstanciaID") is { } campo && campo.Type == typeof(int))
                campo.Set(a, campo.Get(v));
            if (a is CambiarTexto t && v is CambiarTexto tv) t.id = tv.id;
        }
    }

    /// <summary>Every reference below <paramref name="raiz"/> to a replaced node (or its label) now names its replacement.</summary>
    public static int Reapuntar(Node raiz, IReadOnlyDictionary<Node, Node> reemplazo)
    {
        int cambiadas = 0;
        foreach (var c in raiz.GetComponentsInChildren<Component>(includeInactive: true)) cambiadas += Reapuntar(c, reemplazo, 0);
        return cambiadas;
    }

    /// <summary>The references of one component to a replaced node (or its label) now name the replacement; how many changed.</summary>
    public static int Reapuntar(Component c, IReadOnlyDictionary<Node, Node> reemplazo) => Reapuntar(c, reemplazo, 0);

    static int Reapuntar(object o, IReadOnlyDictionary<Node, Node> reemplazo, int profundidad)
    {
        if (profundidad > 4) return 0;
        int n = 0;
        foreach (var f in Reflejo.Campos(o.GetType()))
        {
            var valor = f.Get(o);
            switch (valor)
            {
                case Node nodo when reemplazo.TryGetValue(nodo, out var nuevo):
                    f.Set(o, nuevo);
                    n++;
                    break;
                case Label l when l.Node != null && reemplazo.TryGetValue(l.Node, out var nuevoNodo) && nuevoNodo.GetComponent<Label>() is { } nl:
                    f.Set(o, nl);
                    n++;
                    break;
                case IList lista when valor is not string:
                    foreach (var e in lista)
                        if (e != null && !e.GetType().IsPrimitive && e is not string and not Node and not Component) n += Reapuntar(e, reemplazo, profundidad + 1);
                    break;
            }
        }
        return n;
    }

    /// <summary>The kinds of action a node holds, in order.</summary>
    public static string Tipos(Node n) => string.Join(",", n.Components.Where(c => c is IAccion).Select(c => c.GetType().Name));

    static readonly HashSet<string> Reservados = new(StringComparer.Ordinal) { "InstanciaID", "id", "selectedIndex", "selected", "enabled" };

    /// <summary>What a node says, without its identities, its name or where its targets are: two lines that say the same give the same text.</summary>
    public static string Firma(Node n)
    {
        var sb = new StringBuilder();
        foreach (var c in n.Components)
        {
            if (c is RegistroInicioCapitulo) continue;
            sb.Append(c.GetType().Name).Append('{');
            Valores(sb, c, 0);
            sb.Append('}');
        }
        return sb.ToString();
    }

    static void Valores(StringBuilder sb, object o, int profundidad)
    {
        if (profundidad > 4) return;
        foreach (var f in Reflejo.Campos(o.GetType()))
        {
            if (Reservados.Contains(f.Name)) continue;
            sb.Append(f.Name).Append('=');
            Valor(sb, f.Get(o), profundidad);
            sb.Append(';');
        }
    }

    static void Valor(StringBuilder sb, object? v, int profundidad)
    {
        switch (v)
        {
            case null: sb.Append('~'); break;
            case string s: sb.Append('"').Append(s).Append('"'); break;
            case Node nodo: sb.Append("->").Append(nodo.GetComponent<Label>()?.idLabel ?? "?"); break;
            case Label l: sb.Append("->").Append(l.idLabel); break;
            case Component c: sb.Append('<').Append(c.GetType().Name).Append('>'); break;
            case IFormattable x: sb.Append(x.ToString(null, CultureInfo.InvariantCulture)); break;
            case bool b: sb.Append(b ? '1' : '0'); break;
            case IEnumerable lista:
                sb.Append('[');
                foreach (var e in lista) { Valor(sb, e, profundidad + 1); sb.Append(','); }
                sb.Append(']');
                break;
            default:
                sb.Append('(');
                Valores(sb, v, profundidad + 1);
                sb.Append(')');
                break;
        }
    }
}
