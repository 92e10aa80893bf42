using Orvane.Authoring;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Authoring;

/// <summary>
/// The game's own content in a folder the test may write to: the chapters are copied, everything else
/// (pictures, sounds, the game scene) is linked in. An authoring folder of its own holds the counter files.
/// </summary>
public sealed class CopiaDeContenido : IDisposable
{
    public readonly string Carpeta;
    public readonly string Contenido;
    public readonly string Autoria;
    readonly string carpetaAntes = OrvaneEngine.CarpetaAutoria;
    public readonly StringWriter Salida = new(), Errores = new();

    /// <summary>The project's folder (where docs/ and content/ are).</summary>
    public static string Proyecto => Path.GetDirectoryName(Path.GetFullPath(Resources.FindContentRoot()))!;

    public CopiaDeContenido()
    {
        Log.Console = false;
        Carpeta = Path.Combine(Path.GetTempPath(), "orvane-copia-" + Guid.NewGuid().ToString("N"));
        Contenido = Path.Combine(Carpeta, "content");
        Autoria = Path.Combine(Carpeta, "autoria");
        Directory.CreateDirectory(Contenido);
        Directory.CreateDirectory(Autoria);
        string real = Path.GetFullPath(Resources.FindContentRoot());
        foreach (var d in Directory.EnumerateDirectories(real))
        {
            string nombre = Path.GetFileName(d);
            if (nombre == "Capitulos") Copiar(d, Path.Combine(Contenido, nombre));
            else Directory.CreateSymbolicLink(Path.Combine(Contenido, nombre), d);
        }
        OrvaneEngine.CarpetaAutoria = Autoria;
    }

    static void Copiar(string de, string a)
    {
        Directory.CreateDirectory(a);
        foreach (var f in Directory.EnumerateFiles(de)) File.Copy(f, Path.Combine(a, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(de)) Copiar(d, Path.Combine(a, Path.GetFileName(d)));
    }

    /// <summary>Run orvane-author with the working folder set to the authoring folder.</summary>
    public int Correr(params string[] args)
    {
        Salida.GetStringBuilder().Clear();
        Errores.GetStringBuilder().Clear();
        return Comandos.Ejecutar(args, Salida, Errores);
    }

    public string[] Lineas => Salida.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose()
    {
        OrvaneEngine.CarpetaAutoria = carpetaAntes;
        try
        {
            // The links go first, one by one, so nothing of the real content is ever walked into.
            foreach (var d in Directory.EnumerateDirectories(Contenido))
                if (new DirectoryInfo(d).LinkTarget != null) Directory.Delete(d);
            Directory.Delete(Carpeta, recursive: true);
        }
        catch (IOException) { }
    }
}
