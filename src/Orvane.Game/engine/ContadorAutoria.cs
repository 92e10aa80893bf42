using System.Globalization;
using System.Text;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>A counter file whose text is not a next id; nothing is handed out and the file is left as it is.</summary>
public sealed class ContadorAutoriaException(string message) : Exception(message);

/// <summary>
/// The authoring id counters. A counter file holds the next id to hand out; without one, the largest id
/// among the loaded components is looked up and the file is started after it.
/// </summary>
internal static class ContadorAutoria
{
    public const string ArchivoAcciones = "InstanciaObjeto.txt";
    public const string ArchivoTextos = "InstanciaTexto.txt";

    public static int Siguiente(string nombreArchivo, Func<int> mayorCargado)
    {
        string archivo = Path.Combine(OrvaneEngine.CarpetaAutoria, nombreArchivo);
        int n;
        if (File.Exists(archivo))
        {
            string texto = File.ReadAllText(archivo);
            string limpio = texto.Trim();
            if (!int.TryParse(limpio, NumberStyles.None | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
                throw Fallo(archivo, $"no es un número entero decimal: \"{Recortar(limpio)}\"");
            // A negative next id would hand out -1, which means "no identity", and an id at the limit has no next.
            if (n < 0) throw Fallo(archivo, $"es negativo ({n})");
            if (n == int.MaxValue) throw Fallo(archivo, "no admite más ids");
        }
        else
        {
            int m = mayorCargado();
            if (m == int.MaxValue) throw Fallo(archivo, "los ids cargados llegan al límite");
            n = m + 1;
        }
        AtomicFile.Write(archivo, Encoding.ASCII.GetBytes((n + 1).ToString(CultureInfo.InvariantCulture)));
        return n;
    }

    static ContadorAutoriaException Fallo(string archivo, string motivo)
    {
        var e = new ContadorAutoriaException($"Contador {archivo}: {motivo}; no se asigna ningún id");
        Log.Error(e.Message);
        return e;
    }

    static string Recortar(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Every loaded component of a kind: the live scene's, inactive ones included, and those of loaded documents.</summary>
    public static List<T> Cargados<T>() where T : class
    {
        if (GameHost.HasCurrent) return GameHost.Current.FindAllLoaded<T>();
        var list = new List<T>();
        if (Resources.HasStore)
            foreach (var t in Resources.Store.Templates) t.CollectInChildren(list);
        return list;
    }

    public static int MayorInstancia()
    {
        int m = -1;
        foreach (var a in Cargados<IAccion>()) m = Math.Max(m, a.GetInstancia());
        return m;
    }

    public static int MayorIdTexto()
    {
        int m = -1;
        foreach (var t in Cargados<IIdentidadTexto>()) m = Math.Max(m, t.GetIdTexto());
        return m;
    }

    public static int MayorIdLocalizable()
    {
        int m = -1;
        foreach (var t in Cargados<Dialogue.TextoLocalizable>()) m = Math.Max(m, t.id);
        return m;
    }
}
