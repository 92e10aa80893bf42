using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

// The runner's side of the save slots: which identity a save stores, and how a stored one is played again.
public sealed partial class AdministradorEngine
{
    /// <summary>
    /// The save identity a save stores for the cursor: the first action component of <see cref="objAccion"/>
    /// whose identity is not -1, else the first one's (-1 when the node carries no action).
    /// </summary>
    public int InstanciaParaGuardar()
    {
        if (objAccion == null) return -1;
        var acciones = objAccion.GetComponents<IAccion>();
        foreach (var a in acciones)
            if (a.GetInstancia() != -1) return a.GetInstancia();
        return acciones.Count > 0 ? acciones[0].GetInstancia() : -1;
    }

    /// <summary>
    /// Prepare the stored chapter (found from the identity when the stored code is ""), put the cursor on
    /// the stored action and start play: the saved action runs at the next tap. False when no chapter or
    /// no action of it holds the identity (the save is invalid); play is not started then.
    /// </summary>
    public bool PrepararPosicionGuardada(string capituloGuardado, int instancia)
    {
        string cod = capituloGuardado;
        if (cod.Length == 0)
        {
            var listador = OrvaneEngine.Requerir(OrvaneEngine.listadorCapitulos);
            cod = listador?.ObtenerCapituloDeInstancia(instancia) ?? "NOCAP";
            if (cod == "NOCAP")
            {
                Log.Error($"Ningun capitulo tiene la accion {instancia}");
                return false;
            }
        }
        InicializarEngine(cod);
        bool hallada = false;
        if (raizJuego != null)
            foreach (var a in raizJuego.GetComponentsInChildren<IAccion>(includeInactive: true))
            {
                if (a.GetInstancia() != instancia) continue;
                SaltaraPosicion(a.GetNodo(), false);
                hallada = true;
            }
        if (!hallada)
        {
            Log.Error($"El capitulo {cod} no tiene la accion {instancia}");
            return false;
        }
        engineIniciado = true;
        return true;
    }
}
