/*
 * Measures how much of one chapter can be reached in play and prints the result. Ejecutar checks
 * the options one after another, passes them to Cobertura.Medir and hands the finished Resultado
 * to Imprimir, which only reads it. A refused option goes through Fallo to the error writer and
 * ends in exit code 1. Unreached scenes or actions still end in 0, so a calling script has to read
 * the report to notice them.
 */
using System.Globalization;

namespace Orvane.Authoring;

/// <summary>
/// orvane-author coverage --content DIR --chapter CODE [--runs N] [--locale ES|EN]: plays the chapter
/// headless through every combination of choices (or N random playthroughs, also when the combinations
/// are too many), owning nothing and again as a player who buys, and prints how many scenes and actions
/// were reached, what the buying playthroughs bought, and what was never reached.
/// </summary>
public static class ComandoCobertura
{
    public static int Ejecutar(Opciones op, TextWriter salida, TextWriter errores)
    {
        string? contenido = op.Valor("--content");
        string? codigo = op.Valor("--chapter");
        if (contenido == null || codigo == null) return Fallo(errores, "coverage: hacen falta --content y --chapter\n" + Comandos.Uso);
        if (!Directory.Exists(contenido)) return Fallo(errores, $"coverage: no existe la carpeta {contenido}");
        // Stays null without --runs, so Medir can tell "no number asked for" from a number.
        int? recorridos = null;
        if (op.Valor("--runs") is { } r)
        {
            // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" fail to parse, as
            // does a number too big for an int; "0" parses and is stopped by n < 1.
            if (!int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                return Fallo(errores, $"coverage: --runs \"{r}\" no es un numero de recorridos");
            recorridos = n;
        }
        // Upper-casing comes before the check, so "es" is accepted as "ES".
        string[] idiomas = op.Valor("--locale") is { } l ? new[] { l.ToUpperInvariant() } : new[] { "ES", "EN" };
        if (idiomas.Any(i => i is not ("ES" or "EN"))) return Fallo(errores, $"coverage: --locale \"{op.Valor("--locale")}\" no es ES ni EN");

        Cobertura.Resultado res;
        // Only InvalidOperationException becomes a one-line message; other exception types pass
        // through to the caller.
        try { res = Cobertura.Medir(contenido, codigo, recorridos, idiomas); }
        catch (InvalidOperationException e) { return Fallo(errores, "coverage: " + e.Message); }
        Imprimir(res, salida);
        return 0;
    }

    public static void Imprimir(Cobertura.Resultado res, TextWriter salida)
    {
        string como = res.AlAzar ? "al azar" : "todas las combinaciones de eleccion";
        salida.WriteLine($"cobertura de {res.Codigo}: {res.Recorridos} recorridos ({como}, en {string.Join(" y ", res.Idiomas)})");
        // An ending that no playthrough had may be missing from Finales and then counts as 0.
        int F(Cobertura.Final f) => res.Finales.GetValueOrDefault(f);
        salida.WriteLine($"  terminan: {F(Cobertura.Final.Titulo)} en el titulo, {F(Cobertura.Final.OtroCapitulo)} saltando de capitulo, {F(Cobertura.Final.Atascado)} atascados, {F(Cobertura.Final.Bucle)} en bucle");
        var compras = res.Compradas.Select(k => $"escena {k.Key} comprada en {k.Value}").ToList();
        if (res.FinalesSaltados > 0) compras.Add($"final malo saltado en {res.FinalesSaltados}");
        salida.WriteLine($"  con compras: {res.RecorridosConCompras} de ellos ({(compras.Count == 0 ? "nada comprado" : string.Join(", ", compras))})");
        salida.WriteLine($"escenas alcanzadas: {res.EscenasAlcanzadas.Count} de {res.Escenas.Count}");
        salida.WriteLine($"acciones alcanzadas: {res.AccionesAlcanzadas.Count} de {res.Acciones.Count}");
        // With 40 actions reached, 37 of them also in AlcanzadasSinCompras, this prints 3.
        salida.WriteLine($"  solo con compras: {res.AccionesAlcanzadas.Count(a => !res.AlcanzadasSinCompras.Contains(a))}");
        var escenas = res.Escenas.Where(e => !res.EscenasAlcanzadas.Contains(e)).ToList();
        var acciones = res.Acciones.Where(a => !res.AccionesAlcanzadas.Contains(a)).ToList();
        if (escenas.Count + acciones.Count == 0)
        {
            salida.WriteLine("nunca alcanzadas: ninguna");
            return;
        }
        salida.WriteLine("nunca alcanzadas:");
        foreach (var e in escenas) salida.WriteLine("  " + e);
        foreach (var a in acciones) salida.WriteLine("  " + a);
    }

    /// <summary>
    /// Returns the exit code so that a check can report and leave in one statement.
    /// </summary>
    static int Fallo(TextWriter errores, string mensaje)
    {
        errores.WriteLine(mensaje);
        return 1;
    }
}
