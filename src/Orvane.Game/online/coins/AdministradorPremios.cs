using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Online;

/// <summary>
/// Votes, a purchase and the roulette for the prizes under its node, each through an exchange of its own.
/// The exchanges name the account inside "Data" and the password follows in a field of its own, so the
/// server can refuse to vote or spend for someone who only knows a user name. Success is only the status;
/// the replies are not applied here (the extras screen refreshes what the account owns afterwards).
/// </summary>
public sealed class AdministradorPremios : Component
{
    public string direccionGetVotos = "";
    public string direccionVoto = "";
    public string direccionComprar = "";
    public string direccionSorteo = "";

    /// <summary>A vote was accepted in this run (never cleared).</summary>
    [NonSerialized] public bool votado;

    /// <summary>A prize purchase or a roulette draw is running.</summary>
    [NonSerialized] public bool comprando;

    /// <summary>The body of the last vote list that came back, for a screen that shows the percentages.</summary>
    public string UltimaListaVotos { get; private set; } = "";

    /// <summary>Raised after every vote list that came back (its body as it came).</summary>
    public event Action<string>? VotosCargados;

    public void Init() => StartRoutine(LoadVotos());

    static AdministradorRed? Red() => OrvaneEngine.Requerir(OrvaneEngine.administradorRed);

    /// <summary>Step routine: the vote list. Without success every prize under this node shows as not owned.</summary>
    public IEnumerator<object?> LoadVotos()
    {
        var red = Red();
        var envio = Envio.Nuevo(Intercambios.GetVotos, Formularios.GetVotos(red?.usuario ?? "", red?.password ?? ""), direccionGetVotos);
        foreach (var paso in envio.Pasos()) yield return paso;
        if (envio.Utilizable)
        {
            UltimaListaVotos = envio.Texto;
            VotosCargados?.Invoke(envio.Texto);
            yield break;
        }
        foreach (var p in Node.GetComponentsInChildren<Premio>(includeInactive: true)) p.Bloqueado();
    }

    /// <summary>Step routine: vote for a prize; once one vote was accepted, further votes send nothing.</summary>
    public IEnumerator<object?> Votar(string codPremio)
    {
        if (votado) yield break;
        var red = Red();
        var envio = Envio.Nuevo(Intercambios.Votar, Formularios.Votar(red?.usuario ?? "", red?.password ?? "", codPremio ?? ""), direccionVoto);
        foreach (var paso in envio.Pasos()) yield return paso;
        if (!envio.Utilizable)
        {
            AvisoCompra.Mostrar(AvisoCompra.Razon(envio));
            yield break;
        }
        votado = true;
        Transcripcion.Anotar("voto " + codPremio);
        foreach (var paso in Cargar()) yield return paso;
    }

    /// <summary>Step routine: buy a prize through this component's exchange; nothing is sent while a purchase or draw runs.</summary>
    public IEnumerator<object?> Comprar(string codPremio)
    {
        if (comprando) yield break;
        comprando = true;
        try
        {
            var red = Red();
            var envio = Envio.Nuevo(Intercambios.ComprarPremio, Formularios.ComprarPremio(red?.usuario ?? "", red?.password ?? "", codPremio ?? ""), direccionComprar);
            foreach (var paso in envio.Pasos()) yield return paso;
            if (envio.Utilizable)
                foreach (var paso in Cargar()) yield return paso;
            else AvisoCompra.Mostrar(AvisoCompra.Razon(envio));
        }
        finally
        {
            comprando = false;
        }
    }

    /// <summary>Step routine: the roulette draw; nothing is sent while a purchase or draw runs. Its reply is logged.</summary>
    public IEnumerator<object?> Sorteo()
    {
        if (comprando) yield break;
        comprando = true;
        try
        {
            var red = Red();
            var envio = Envio.Nuevo(Intercambios.Ruleta, Formularios.Ruleta(red?.usuario ?? "", red?.password ?? ""), direccionSorteo);
            foreach (var paso in envio.Pasos()) yield return paso;
            if (envio.Utilizable)
                foreach (var paso in Cargar()) yield return paso;
            else AvisoCompra.Mostrar(AvisoCompra.Razon(envio));
        }
        finally
        {
            comprando = false;
        }
    }

    // The vote list run inside the calling routine, which waits for it.
    IEnumerable<object?> Cargar()
    {
        var pasos = LoadVotos();
        while (pasos.MoveNext()) yield return pasos.Current;
    }
}
