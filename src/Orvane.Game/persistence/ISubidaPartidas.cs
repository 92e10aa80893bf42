namespace Orvane.Game.Persistence;

/// <summary>
/// Where a save's JSON goes as the slot's cloud copy. The account fills it in; until then saves stay on
/// this device. The upload runs on its own and reports nothing back to the table.
/// </summary>
public interface ISubidaPartidas
{
    void GuardarDatosBloque(string json, int slot);

    /// <summary>Called before the slot is written to the device: the mark that this slot must go up is made first.</summary>
    void AntesDeGuardar(int slot) { }

    /// <summary>No upload.</summary>
    public static readonly ISubidaPartidas Ninguna = new SinSubida();

    private sealed class SinSubida : ISubidaPartidas
    {
        public void GuardarDatosBloque(string json, int slot) { }
    }
}
