using System.CommandLine;
using System.CommandLine.Parsing;

namespace Orvane.Authoring;

/// <summary>
/// Command-line options: one positional argument, "--name value" pairs and bare flags. System.CommandLine
/// splits and matches them (no help, version, response files or directives of its own: the tool's usage is
/// its own Spanish text); the errors are said as the tool has always said them.
/// </summary>
public sealed class Opciones
{
    static readonly string[] marcas = { "--log", "--from-launch", "--review", "--append", "--dry-run" };
    static readonly string[] conValor = { "--content", "--chapter", "--input", "--frame", "--scene", "--locale", "--data", "--server", "--mapeo", "--against", "--runs", "--out" };

    static readonly RootCommand linea = Linea();
    static readonly ParserConfiguration configuracion = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    readonly Dictionary<string, string> valores = new();
    readonly HashSet<string> puestas = new();

    public string? Posicional { get; private set; }

    public string? Valor(string nombre) => valores.TryGetValue(nombre, out var v) ? v : null;

    public bool Marca(string nombre) => puestas.Contains(nombre);

    static RootCommand Linea()
    {
        var raiz = new RootCommand { TreatUnmatchedTokensAsErrors = false };
        raiz.Options.Clear();
        raiz.Directives.Clear();
        foreach (var m in marcas) raiz.Options.Add(new Option<bool>(m) { Arity = ArgumentArity.Zero });
        // Each occurrence takes the next word whatever it is; given twice, the last one counts.
        foreach (var v in conValor) raiz.Options.Add(new Option<string[]>(v) { Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false });
        return raiz;
    }

    public static Opciones Leer(string[] args)
    {
        var o = new Opciones();
        var leido = linea.Parse(args, configuracion);
        var tokens = leido.Tokens;
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Type == TokenType.Option && marcas.Contains(t.Value)) o.puestas.Add(t.Value);
            else if (t.Type == TokenType.Option)
            {
                if (i + 1 >= tokens.Count || tokens[i + 1].Type != TokenType.Argument) throw new FormatException($"{t.Value} necesita un valor");
                o.valores[t.Value] = tokens[++i].Value;
            }
            else if (t.Type == TokenType.DoubleDash || t.Value.StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"opcion desconocida {t.Value}");
            else if (o.Posicional == null) o.Posicional = t.Value;
            else throw new FormatException($"argumento de mas: {t.Value}");
        }
        return o;
    }
}
