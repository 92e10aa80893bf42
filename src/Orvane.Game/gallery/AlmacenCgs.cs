using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>One unlocked CG as the device keeps it: its id, upper case, and whether the server has not acknowledged it yet.</summary>
public sealed class CgLocal
{
    public string cg = "";
    public bool pendiente;
}

/// <summary>
/// The unlocked CGs kept on the device, in the local file of the save slots, so a CG earned while the server
/// is out of reach is not lost at the next start and is sent again at the next login.
/// </summary>
public interface IAlmacenCgs
{
    /// <summary>What the file holds; empty when it holds none or does not read.</summary>
    IReadOnlyList<CgLocal> LeerCgs();

    /// <summary>Replace what the file holds (written at once, atomically).</summary>
    void GuardarCgs(IReadOnlyList<CgLocal> cgs);
}

/// <summary>Where the gallery finds the device's CG store: the save slots.</summary>
public static class AlmacenCgs
{
    /// <summary>Stands in for the save slots (tests); null uses the registry's.</summary>
    public static IAlmacenCgs? Sustituto;

    public static IAlmacenCgs? Actual
    {
        get
        {
            if (Sustituto != null) return Sustituto;
            var partidas = OrvaneEngine.partidasGuardadas;
            return partidas != null && !partidas.IsDestroyed ? (object)partidas as IAlmacenCgs : null;
        }
    }
}
