/*
 * Branches the story on the locale read at execution: "ES" and "EN" each jump to their own node,
 * and any other value ends the action at once.
 */
using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>Jumps to the Spanish or the English branch by the current language.</summary>
public sealed class SaltoCondicionalIdioma : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public Node? SaltarAEspañol;
    public Node? SaltarAIngles;

    public sealed class Json
    {
        public int InstanciaID = -1;
        public int SaltarAEspañol;
        public int SaltarAIngles;
    }

    public override void Ejecutar()
    {
        // The match is exact and case-sensitive, so "es" takes neither jump and falls to the last
        // branch.
        string locale = AdministradorEngine.locale;
        if (locale == "ES") DestinoSalto.Saltar(this, SaltarAEspañol, nameof(SaltarAEspañol));
        else if (locale == "EN") DestinoSalto.Saltar(this, SaltarAIngles, nameof(SaltarAIngles));
        else OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    /// <summary>
    /// Writes InstanciaID as it stands, so it exports -1 unless RefrescarAutoria or a loaded value
    /// has set it.
    /// </summary>
    public string ToJson() => JsonRecord.ToJson(new Json
    {
        InstanciaID = InstanciaID,
        SaltarAEspañol = DestinoSalto.Instancia(SaltarAEspañol, this, nameof(SaltarAEspañol)),
        SaltarAIngles = DestinoSalto.Instancia(SaltarAIngles, this, nameof(SaltarAIngles)),
    });

    public const string Etiqueta = "Saltar Idioma";

    public void RefrescarAutoria()
    {
        // Only -1 is replaced, so an id already given survives repeated refreshes.
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
