namespace Orvane.Authoring;

/// <summary>Command-line options: one positional argument, "--name value" pairs and bare flags.</summary>
public sealed class Opciones
{
    static readonly HashSet<string> marcas = new() { "--log", "--from-launch", "--review", "--append", "--dry-run" };
    static readonly HashSet<string> conValor = new() { "--content", "--chapter", "--input", "--frame", "--scene", "--locale", "--data", "--server", "--mapeo", "--against", "--runs", "--out" };

    readonly Dictionary<string, string> valores = new();
    readonly HashSet<string> puestas = new();

    public string? Posicional { get; private set; }

    public string? Valor(string nombre) => valores.TryGetValue(nombre, out var v) ? v : null;

    public bool Marca(string nombre) => puestas.Contains(nombre);

    public static Opciones Leer(string[] args)
    {
        var o = new Opciones();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (marcas.Contains(a)) o.puestas.Add(a);
            else if (conValor.Contains(a))
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} necesita un valor");
                o.valores[a] = args[++i];
            }
            else if (a.StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"opcion desconocida {a}");
            else if (o.Posicional == null) o.Posicional = a;
            else throw new FormatException($"argumento de mas: {a}");
        }
        return o;
    }
}
