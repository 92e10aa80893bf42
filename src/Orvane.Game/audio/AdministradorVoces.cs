using Orvane.Core;
using Orvane.Core.Audio;
using Orvane.Core.Device;
using Orvane.Core.Net;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Audio;

/// <summary>
/// Voice recordings the device holds outside the packaged content: the Ogg Vorbis files of the folder
/// "Audios" in the persistent data folder. Each one is loaded as a clip, one after another, and joins the
/// audio catalogue as a sound named after the file up to its first ".". A file that cannot be read or
/// decoded is logged and skipped; the ones after it still load.
/// </summary>
public sealed class AdministradorVoces : Component
{
    /// <summary>The ids of the voice clips loaded so far.</summary>
    public List<string> listaDialogos = new();

    /// <summary>The one voice loader.</summary>
    public static AdministradorVoces? instancia;

    /// <summary>The folder the voices are read from, ending in "/".</summary>
    public static string Carpeta => Path.Combine(DeviceInfo.DataPath, "Audios") + "/";

    /// <summary>The loading routine started before the first frame.</summary>
    internal Orvane.Core.Frame.Routine? Carga { get; private set; }

    protected override void Start()
    {
        instancia = this;
        Carga = StartRoutine(Inicializar());
    }

    /// <summary>Header reads under way ahead of the file being taken in.</summary>
    const int LecturasAdelantadas = 16;

    /// <summary>Load every voice file of the folder, in the folder's order.</summary>
    public IEnumerator<object?> Inicializar()
    {
        string carpeta = Carpeta;
        IReadOnlyList<string>? archivos = null;
        try
        {
            if (!Directory.Exists(carpeta)) Directory.CreateDirectory(carpeta);
            archivos = DeviceInfo.ListFiles(carpeta, "*.ogg");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"No se pueden leer las voces de {carpeta}: {e.Message}");
        }
        if (archivos == null)
        {
            yield return null;
            yield break;
        }
        listaDialogos.Clear();
        // The clip's headers are read and it plays from the file: the voices are not held in memory (there are
        // hundreds, and the title needs none of them). A few reads run ahead of the one taken in, so the list
        // fills in a handful of frames instead of one frame a file, and the start settles seconds sooner.
        var pedidos = new HttpRequest?[archivos.Count];
        try
        {
            for (int i = 0; i < archivos.Count; i++)
            {
                for (int j = i; j < Math.Min(archivos.Count, i + LecturasAdelantadas); j++)
                    pedidos[j] ??= HttpFormClient.Default.GetAudioClip(Direccion(archivos[j]));
                var archivo = archivos[i];
                var pedido = pedidos[i]!;
                pedidos[i] = null;
                string nombre = Path.GetFileName(archivo);
                Log.Line(Path.GetDirectoryName(archivo) + "\\" + nombre);
                if (!pedido.IsDone) yield return pedido;
                try
                {
                    var clip = pedido.Succeeded ? Clip(pedido, nombre) : null;
                    if (clip == null)
                    {
                        if (!pedido.Succeeded) Log.Error($"No se pudo leer la voz {nombre}: {pedido.Error}");
                        continue;
                    }
                    string id = nombre.Split('.')[0];
                    clip.name = id;
                    listaDialogos.Add(id);
                    var sonidos = OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos);
                    sonidos?.listaSonidos.Add(new AdministradorSonidos.Sonido { id = id, audio = clip, esMusica = false });
                }
                finally
                {
                    pedido.Dispose();
                }
            }
        }
        finally
        {
            // A loader stopped part way lets go of the reads it started ahead.
            foreach (var p in pedidos) p?.Dispose();
        }
    }

    // An Ogg Vorbis clip, or null after one error line naming the file.
    static AudioClip? Clip(HttpRequest pedido, string nombre)
    {
        var clip = pedido.Clip;
        if (clip == null)
        {
            Log.Error($"No se pudo cargar el audio {nombre}: {pedido.ClipError}");
            return null;
        }
        if (clip.Format != AudioFormat.OggVorbis)
        {
            Log.Error($"No se pudo cargar el audio {nombre}: no es Ogg Vorbis");
            return null;
        }
        return clip;
    }

    /// <summary>The file's address with every part of the path percent-encoded ("#", "%" and "?" are legal in names).</summary>
    public static string Direccion(string archivo)
    {
        string completo = Path.GetFullPath(archivo).Replace('\\', '/');
        var partes = completo.Split('/');
        for (int i = 0; i < partes.Length; i++)
            // A drive letter keeps its colon.
            if (!(i == 0 && partes[i].EndsWith(':'))) partes[i] = Uri.EscapeDataString(partes[i]);
        return "file:///" + string.Join("/", partes).TrimStart('/');
    }

    /// <summary>The clip waiting for the next line to start; null when the next line has no voice.</summary>
    public string? vozPendiente;

    /// <summary>The clip of <paramref name="id"/> in the player's language: "ID_EN" in English when that file was loaded.</summary>
    public string? ClipEnIdioma(string id)
    {
        if (AdministradorEngine.locale == "EN" && listaDialogos.Contains(id + SufijoIngles)) return id + SufijoIngles;
        return listaDialogos.Contains(id) ? id : null;
    }

    /// <summary>Suffix of a clip's English recording.</summary>
    public const string SufijoIngles = "_EN";

    /// <summary>True when <paramref name="id"/> names a loaded voice (in either language).</summary>
    public bool EsVoz(string id) => listaDialogos.Contains(id) || listaDialogos.Contains(id + SufijoIngles);

    /// <summary>Keep the clip for the line that comes next.</summary>
    public void Preparar(string id) => vozPendiente = id;

    /// <summary>
    /// A line starts: the voice of the line before stops, and the clip prepared for this one plays in the
    /// player's language. Returns the clip's id (what the backlog keeps to replay it), or null.
    /// </summary>
    public string? EmpiezaLinea()
    {
        var sonidos = OrvaneEngine.administradorSonidos;
        if (sonidos != null && !sonidos.IsDestroyed && sonidos.dialogoActual != "") sonidos.StopSound(sonidos.dialogoActual);
        string? id = vozPendiente;
        vozPendiente = null;
        if (id == null) return null;
        string? clip = ClipEnIdioma(id);
        if (clip == null) return null;
        PlayDialogo(clip);
        return clip;
    }

    /// <summary>Play a loaded voice on the voice channel; an id that no voice file gave does nothing.</summary>
    public void PlayDialogo(string id)
    {
        if (!listaDialogos.Contains(id)) return;
        var sonidos = OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos);
        if (sonidos == null) return;
        sonidos.StopSound(sonidos.dialogoActual);
        sonidos.dialogoActual = id;
        sonidos.PlaySound(id, false);
    }
}
