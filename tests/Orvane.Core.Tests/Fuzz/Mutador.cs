using System.Text;

namespace Orvane.Core.Tests.Fuzz;

/// <summary>
/// Seeded damage to a JSON text, of the kinds a disk, a crash or a careless hand leaves: cut short, bytes
/// flipped, a value of the wrong type, a huge number, deep nesting, junk inserted, a member doubled. The same seed
/// gives the same damage, so a failing case can be replayed by its number.
/// </summary>
public static class Mutador
{
    public const int Casos = 300;

    public static byte[] Danar(byte[] original, int caso, out string como)
    {
        var r = new Random(caso * 7919 + 17);
        var b = (byte[])original.Clone();
        switch (caso % 8)
        {
            case 0:
                int corte = r.Next(0, Math.Max(1, b.Length));
                como = $"truncated at {corte}";
                return b[..corte];
            case 1:
                int n = 1 + r.Next(4);
                for (int i = 0; i < n && b.Length > 0; i++) b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                como = $"{n} bits flipped";
                return b;
            case 2:
                como = "a value of the wrong type";
                return Reemplazar(b, r, ["{}", "[]", "\"texto\"", "true", "null", "-1", "[[[1]]]", "{\"x\":{}}"]);
            case 3:
                como = "a huge number";
                return Reemplazar(b, r, ["99999999999999999999999999", "1e309", "-9223372036854775809", "4294967296", "NaN", "1.5"]);
            case 4:
                int hondo = 200 + r.Next(20000);
                como = $"nested {hondo} deep";
                return Reemplazar(b, r, [new string('[', hondo) + new string(']', hondo), string.Concat(Enumerable.Repeat("{\"a\":", hondo)) + "1" + new string('}', hondo)]);
            case 5:
                como = "junk inserted";
                int at = r.Next(b.Length + 1);
                var junk = new byte[1 + r.Next(32)];
                r.NextBytes(junk);
                return [.. b[..at], .. junk, .. b[at..]];
            case 6:
                como = "emptied";
                return r.Next(2) == 0 ? [] : Encoding.UTF8.GetBytes(new string(' ', r.Next(8)));
            default:
                como = "a member doubled";
                string t = Encoding.UTF8.GetString(b);
                int llave = t.IndexOf('{', r.Next(Math.Max(1, t.Length)) % Math.Max(1, t.Length));
                if (llave < 0) llave = t.IndexOf('{');
                if (llave < 0) return b;
                int fin = t.IndexOf(',', llave);
                if (fin < 0) return b;
                return Encoding.UTF8.GetBytes(t[..(llave + 1)] + t[(llave + 1)..fin] + "," + t[(llave + 1)..]);
        }
    }

    // One scalar value of the text (a number, a string, true/false/null) replaced by one of the choices.
    static byte[] Reemplazar(byte[] b, Random r, string[] opciones)
    {
        string t = Encoding.UTF8.GetString(b);
        var valores = new List<(int Inicio, int Largo)>();
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] != ':' && t[i] != '[' && t[i] != ',') continue;
            int j = i + 1;
            while (j < t.Length && char.IsWhiteSpace(t[j])) j++;
            if (j >= t.Length) break;
            int k = j;
            if (t[j] == '"')
            {
                k = j + 1;
                while (k < t.Length && t[k] != '"') k += t[k] == '\\' ? 2 : 1;
                k = Math.Min(k + 1, t.Length);
            }
            else if (char.IsDigit(t[j]) || t[j] == '-' || char.IsLetter(t[j]))
            {
                while (k < t.Length && (char.IsLetterOrDigit(t[k]) || t[k] is '-' or '.' or '+')) k++;
            }
            if (k > j) valores.Add((j, k - j));
        }
        string puesto = opciones[r.Next(opciones.Length)];
        if (valores.Count == 0) return Encoding.UTF8.GetBytes(puesto + t);
        var (ini, largo) = valores[r.Next(valores.Count)];
        return Encoding.UTF8.GetBytes(t[..ini] + puesto + t[(ini + largo)..]);
    }
}
