using System.Collections;
using System.Globalization;
using Orvane.Core.Content;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine.Importer;

/// <summary>
/// The generic script tag for any story action: "[ACCION Type field=value field="two words" ...]". The
/// type is a story action's class; each field is one of its public fields. A text, number, yes/no or
/// named value is written as itself; a node or a label as the name of a label of the chapter; a list of
/// records as its elements separated by "," with each element's fields in their declared order separated
/// by ":" ("comparaciones=ULM:rama_ulm,VEX:rama_vex"). Save identities are never written: the import gives them.
/// </summary>
public static class AccionGenerica
{
    // Fields the authoring tools own: save identity, text id and the editor's list choices.
    static readonly HashSet<string> Reservados = new(StringComparer.Ordinal) { "InstanciaID", "id", "selectedIndex", "selected" };

    /// <summary>Null when the action was made; else why not. Label names are handed back in <paramref name="destinos"/>.</summary>
    public static string? Completar(Node nodo, string argumentos, List<(string Destino, Action<Label> Apuntar)> destinos)
    {
        var palabras = Palabras(argumentos);
        if (palabras.Count == 0) return "falta el tipo de accion: [ACCION Tipo campo=valor ...]" + NombresCercanos.Sugerencia("", Tipos());
        string nombre = palabras[0];
        var tipo = TypeRegistry.Find(nombre);
        if (tipo == null || !typeof(IAccion).IsAssignableFrom(tipo) || !typeof(Component).IsAssignableFrom(tipo) || !Construible(tipo))
            return $"{nombre} no es un tipo de accion" + NombresCercanos.Sugerencia(nombre, Tipos());
        var componente = nodo.Components.FirstOrDefault(c => c.GetType() == tipo) ?? nodo.AddComponent((Component)FieldPlan.Make(tipo));
        var campos = Campos(tipo);
        foreach (var p in palabras.Skip(1))
        {
            int igual = p.IndexOf('=');
            if (igual <= 0) return $"\"{p}\" no es campo=valor";
            string campo = p[..igual], valor = p[(igual + 1)..];
            var f = campos.FirstOrDefault(x => x.Name == campo) ?? campos.FirstOrDefault(x => string.Equals(x.Name, campo, StringComparison.OrdinalIgnoreCase));
            if (f == null) return $"{nombre} no tiene el campo {campo}" + NombresCercanos.Sugerencia(campo, campos.Select(x => x.Name));
            string? motivo = Poner(componente, f, valor, destinos);
            if (motivo != null) return $"{nombre}.{f.Name}: {motivo}";
        }
        return null;
    }

    /// <summary>The names of every story action type the generic tag can make.</summary>
    public static List<string> Tipos() => TypeRegistry.All
        .Where(t => typeof(IAccion).IsAssignableFrom(t) && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && Construible(t))
        .Select(t => t.Name).Order(StringComparer.Ordinal).ToList();

    // Made through the constructor the build described, as documents make their components.
    static bool Construible(Type t) => GeneratedTypes.Find(t)?.Make != null;

    // The fields the build described (readonly and [NonSerialized] ones are not among them), bases first.
    static List<FieldSlot> Campos(Type t) => FieldPlan.Of(t).Where(f => !Reservados.Contains(f.Name)).ToList();

    static string? Poner(object destino, FieldSlot f, string valor, List<(string, Action<Label>)> destinos)
    {
        var t = f.Field.Type;
        if (t == typeof(Node))
        {
            destinos.Add((valor, l => f.Field.Set(destino, l.Node)));
            return null;
        }
        if (t == typeof(Label))
        {
            destinos.Add((valor, l => f.Field.Set(destino, l)));
            return null;
        }
        var elemento = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (elemento != null)
        {
            var lista = new List<object?>();
            foreach (var parte in valor.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (Simple(elemento, parte, out var v, out var motivo)) { lista.Add(v); continue; }
                if (elemento.IsPrimitive || elemento == typeof(string) || elemento.IsEnum || !Construible(elemento)) return motivo;
                var registro = FieldPlan.Make(elemento);
                var campos = Campos(elemento);
                var valores = parte.Split(':', StringSplitOptions.TrimEntries);
                if (valores.Length > campos.Count) return $"\"{parte}\" tiene {valores.Length} partes y {elemento.Name} solo {campos.Count} ({string.Join(":", campos.Select(c => c.Name))})";
                for (int i = 0; i < valores.Length; i++)
                {
                    string? m = Poner(registro, campos[i], valores[i], destinos);
                    if (m != null) return m;
                }
                lista.Add(registro);
            }
            var hecha = FieldPlan.NewList(t, elemento, lista.Count);
            for (int i = 0; i < lista.Count; i++)
                if (t.IsArray) hecha[i] = lista[i];
                else hecha.Add(lista[i]);
            f.Field.Set(destino, hecha);
            return null;
        }
        if (!Simple(t, valor, out var simple, out var error)) return error;
        f.Field.Set(destino, simple);
        return null;
    }

    static bool Simple(Type t, string s, out object? valor, out string motivo)
    {
        motivo = "";
        valor = null;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { valor = s; return true; }
        if (t == typeof(int) && int.TryParse(s, NumberStyles.Integer, inv, out int i)) { valor = i; return true; }
        if (t == typeof(float) && float.TryParse(s, NumberStyles.Float, inv, out float f) && float.IsFinite(f)) { valor = f; return true; }
        if (t == typeof(bool))
        {
            switch (s.ToUpperInvariant())
            {
                case "SI" or "TRUE" or "1": valor = true; return true;
                case "NO" or "FALSE" or "0": valor = false; return true;
            }
        }
        if (t.IsEnum && Enum.TryParse(t, s, ignoreCase: true, out var e) && !int.TryParse(s, out _)) { valor = e; return true; }
        motivo = t.IsEnum ? $"\"{s}\" no es uno de {string.Join(", ", Enum.GetNames(t))}"
            : t == typeof(bool) ? $"\"{s}\" no es si o no"
            : t == typeof(int) ? $"\"{s}\" no es un numero entero"
            : t == typeof(float) ? $"\"{s}\" no es un numero"
            : $"un campo de tipo {t.Name} no se escribe en el guion";
        return false;
    }

    // Words separated by spaces; a value in double quotes keeps its spaces (campo="dos palabras").
    static List<string> Palabras(string texto)
    {
        var lista = new List<string>();
        var actual = new System.Text.StringBuilder();
        bool comillas = false, hay = false;
        foreach (char c in texto)
        {
            if (c == '"') { comillas = !comillas; hay = true; continue; }
            if (!comillas && char.IsWhiteSpace(c))
            {
                if (hay) lista.Add(actual.ToString());
                actual.Clear();
                hay = false;
                continue;
            }
            actual.Append(c);
            hay = true;
        }
        if (hay) lista.Add(actual.ToString());
        return lista;
    }
}
