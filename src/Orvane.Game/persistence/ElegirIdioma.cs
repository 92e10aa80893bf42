using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Persistence;

/// <summary>
/// On the language panel: its buttons call <see cref="Elegir"/> with "ES" or "EN", which reaches the
/// loading scene above the panel (panel buttons only see their own panel).
/// </summary>
public sealed class ElegirIdioma : Component
{
    public void Elegir(string idioma)
    {
        var carga = GetComponentInParent<LoadingScene>();
        if (carga == null)
        {
            Log.Error($"ElegirIdioma en {Node.Path}: no hay LoadingScene encima");
            return;
        }
        carga.SelectLanguage(idioma);
    }
}
