using System.Globalization;
using Orvane.Core.Input;

namespace Orvane.Game.Engine;

/// <summary>
/// The input script of headless play: steps separated by commas, each a name with an optional argument
/// after ":" and an optional repeat count after "*" ("tap*12,key:Escape,wait:1.5"). A comma inside an
/// argument is written "\,". Steps are known by name; subsystems add theirs with <see cref="Registrar"/>.
/// </summary>
public static class GuionEntrada
{
    /// <summary>One step: what it does to the game, given its argument (null when it has none).</summary>
    public delegate void Paso(JuegoSinVentana juego, string? argumento);

    public readonly record struct Orden(string Nombre, string? Argumento, int Veces);

    static readonly Dictionary<string, Paso> pasos = new(StringComparer.OrdinalIgnoreCase);

    static GuionEntrada()
    {
        // A tap reaches the runner as the tap component's press would, then one frame runs.
        Registrar("tap", (j, _) => j.Tap());
        Registrar("key", (j, a) => j.Tecla(ParseTecla(a)));
        Registrar("wait", (j, a) => j.Esperar(ParseSegundos(a)));
        Registrar("frames", (j, a) => j.Cuadros(ParseEntero(a, "frames")));
        Registrar("ff", (j, _) => { j.Motor?.CambiarModoAvance(); j.Cuadros(1); });
        Registrar("read", (j, _) => { j.Motor?.ModoLectura(); j.Cuadros(1); });
        // A gamepad button pressed and released in one frame ("pad:LeftShoulder").
        Registrar("pad", (j, a) => j.BotonMando(ParseMando(a)));
        // One notch of the mouse wheel in one frame: up steps the story back, down forward again.
        Registrar("wheel", (j, a) => j.Rueda(ParseRueda(a)));
        // A key held down for a number of seconds, then released ("hold:LeftControl:2.5").
        Registrar("hold", (j, a) =>
        {
            var (tecla, segundos) = ParseMantener(a);
            j.Mantener(tecla, segundos);
        });
    }

    /// <summary>Add (or replace) a step by name.</summary>
    public static void Registrar(string nombre, Paso paso)
    {
        if (string.IsNullOrWhiteSpace(nombre) || nombre.IndexOfAny(new[] { ',', ':', '*' }) >= 0)
            throw new ArgumentException($"nombre de paso no valido: \"{nombre}\"");
        pasos[nombre] = paso;
    }

    public static IReadOnlyCollection<string> Nombres => pasos.Keys;

    /// <summary>Read a script into its steps; an unknown step or a bad count throws <see cref="FormatException"/> naming it.</summary>
    public static List<Orden> Leer(string guion)
    {
        var ordenes = new List<Orden>();
        foreach (var crudo in Partir(guion))
        {
            string t = crudo.Trim();
            if (t.Length == 0) continue;
            int veces = 1;
            int estrella = t.LastIndexOf('*');
            if (estrella >= 0)
            {
                string n = t[(estrella + 1)..].Trim();
                if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out veces) || veces < 1)
                    throw new FormatException($"paso \"{t}\": la repeticion \"*{n}\" no es un numero positivo");
                t = t[..estrella].TrimEnd();
            }
            int dos = t.IndexOf(':');
            string nombre = (dos < 0 ? t : t[..dos]).Trim();
            string? arg = dos < 0 ? null : t[(dos + 1)..];
            if (!pasos.ContainsKey(nombre))
                throw new FormatException($"paso desconocido \"{nombre}\" (conocidos: {string.Join(", ", pasos.Keys.OrderBy(k => k, StringComparer.Ordinal))})");
            ordenes.Add(new Orden(nombre, arg, veces));
        }
        return ordenes;
    }

    /// <summary>Read the whole script first, so an unknown step late in it stops the run before anything is played.</summary>
    public static void Ejecutar(JuegoSinVentana juego, string guion)
    {
        foreach (var o in Leer(guion))
            for (int i = 0; i < o.Veces; i++) pasos[o.Nombre](juego, o.Argumento);
    }

    static IEnumerable<string> Partir(string guion)
    {
        var actual = new System.Text.StringBuilder();
        for (int i = 0; i < guion.Length; i++)
        {
            char c = guion[i];
            if (c == '\\' && i + 1 < guion.Length && guion[i + 1] == ',') { actual.Append(','); i++; continue; }
            if (c == ',') { yield return actual.ToString(); actual.Clear(); continue; }
            actual.Append(c);
        }
        yield return actual.ToString();
    }

    static Key ParseTecla(string? a)
    {
        if (a != null && Enum.TryParse<Key>(a.Trim(), ignoreCase: true, out var k) && k != Key.None) return k;
        throw new FormatException($"key: tecla desconocida \"{a}\"");
    }

    static PadButton ParseMando(string? a)
    {
        if (a != null && Enum.TryParse<PadButton>(a.Trim(), ignoreCase: true, out var b) && b != PadButton.None) return b;
        throw new FormatException($"pad: boton desconocido \"{a}\" (conocidos: {string.Join(", ", Enum.GetNames<PadButton>().Skip(1))})");
    }

    static float ParseRueda(string? a) => a?.Trim().ToLowerInvariant() switch
    {
        "up" => 1,
        "down" => -1,
        _ => throw new FormatException($"wheel: \"{a}\" no es up ni down"),
    };

    static (Key, float) ParseMantener(string? a)
    {
        int dos = a?.LastIndexOf(':') ?? -1;
        if (dos < 0) throw new FormatException($"hold: \"{a}\" no es TECLA:SEGUNDOS");
        return (ParseTecla(a![..dos]), ParseSegundos(a[(dos + 1)..]));
    }

    static float ParseSegundos(string? a)
    {
        if (a != null && float.TryParse(a.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && float.IsFinite(s)) return s;
        throw new FormatException($"wait: \"{a}\" no es un numero de segundos");
    }

    static int ParseEntero(string? a, string paso)
    {
        if (a != null && int.TryParse(a.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        throw new FormatException($"{paso}: \"{a}\" no es un numero entero");
    }
}
