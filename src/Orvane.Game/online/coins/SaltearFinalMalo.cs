using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Online;

/// <summary>
/// The offer on a bad ending's screen: for 50 coins the ending is skipped and the story goes on through
/// the chapter's first chapter jump. With fewer coins the coin window opens instead. The server charges;
/// a refusal ("NO") changes nothing and the offer may be pressed again.
/// </summary>
public sealed class SaltearFinalMalo : Component
{
    /// <summary>The balance the game asks for before sending the request.</summary>
    public const int Precio = 50;

    /// <summary>Endpoint setting; empty for the game server's default.</summary>
    public string direccionSaltearFinal = "";

    /// <summary>A skip request is running.</summary>
    public bool salteando;

    /// <summary>Bound to the offer's button: try to skip the ending.</summary>
    public void ElegirSaltearFinal()
    {
        if (salteando) return;
        var red = OrvaneEngine.Requerir(OrvaneEngine.administradorRed);
        if (red == null) return;
        if (red.monedas >= Precio)
        {
            // On the account manager, which outlives the offer's panel being hidden.
            var duenio = red.IsActiveAndEnabled ? (Component)red : this;
            duenio.StartRoutine(ElegirSaltearFinal(Envio.CuentaInicial));
            return;
        }
        OrvaneEngine.Requerir(OrvaneEngine.administradorMonedas)?.MostrarVentana();
        AvisoCompra.Mostrar(RazonRechazo.FaltanMonedas, Precio);
    }

    /// <summary>Step routine: the skip exchange, repeated under the countdown from <paramref name="retry"/>.</summary>
    public IEnumerator<object?> ElegirSaltearFinal(int retry)
    {
        salteando = true;
        var red = OrvaneEngine.Requerir(OrvaneEngine.administradorRed);
        if (red == null)
        {
            salteando = false;
            yield break;
        }
        var envio = Envio.CuentaAtras(Intercambios.SaltearFinal, () => Formularios.SaltearFinal(red.usuario, red.password), retry, direccionSaltearFinal);
        foreach (var paso in envio.Pasos()) yield return paso;
        if (envio.Utilizable)
        {
            string texto = envio.TextoRecortado;
            if (!Lectores.SaltearRechazado(envio.Texto))
            {
                AdministradorRed.SetMonedas(texto);
                Saltar();
            }
            else AvisoCompra.Mostrar(RazonRechazo.FaltanMonedas, Precio);
        }
        else AvisoCompra.Mostrar(AvisoCompra.Razon(envio));
        salteando = false;
    }

    /// <summary>
    /// What an accepted skip does: the first chapter jump of the loaded story (depth-first, inactive
    /// included) takes the player on. Internal so the writers' coverage can play a skip without a server.
    /// </summary>
    internal void Saltar()
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        var raiz = motor?.raizJuego;
        var salto = raiz?.GetComponentInChildren<SaltarACapitulo>(includeInactive: true);
        if (salto == null) Log.Error("SaltearFinalMalo: no hay SaltarACapitulo en el juego");
        else
        {
            Transcripcion.Anotar("final saltado -> " + salto.codPremio);
            // Written as a step of its own, as the runner writes the steps it runs, so a transcript shows the jump ran.
            bool transcribir = Transcripcion.Activa;
            if (transcribir) Transcripcion.Abrir(salto);
            try { salto.Ejecutar(); }
            finally { if (transcribir) Transcripcion.Cerrar(); }
        }
        if (!IsDestroyed) Node.SetActive(false);
    }
}
