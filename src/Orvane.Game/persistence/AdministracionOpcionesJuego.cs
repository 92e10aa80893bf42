using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The player's options and remembered account across runs: music and sound levels, text speed, the
/// chosen protagonist name, the account's user name and password. Read back at start-up, pushed into
/// the managers that use them, and written again every 30 seconds and when the game quits. The
/// password and the temporary account's credential live only in the protected credential store.
/// </summary>
public sealed class AdministracionOpcionesJuego : Component
{
    public const string ClaveMusica = "MUSICA";
    public const string ClaveSonido = "SONIDO";
    public const string ClaveDialogo = "DIALOGO";
    public const string ClaveNombre = "NOMBRE";
    public const string ClaveUsuario = "U";
    public const string ClavePassword = "P";
    public const string ClaveTempId = "TempId";
    public const string ClaveTempUsername = "TempUsername";

    /// <summary>Seconds between two writes of the options.</summary>
    public const float Intervalo = 30;

    IDevice? dispositivo;
    readonly Action guardar;

    public AdministracionOpcionesJuego() => guardar = GuardarInfo;

    // A window closed (or the quit button) within the last 30 seconds must not lose what changed in them.
    protected override void OnCreate()
    {
        dispositivo = DeviceInfo.Current;
        dispositivo.QuitRequestedEvent += AlSalir;
        // Read as far as it goes and never written over: the player should know why changes will not stay.
        if (Prefs.Current.FromNewerVersion) AvisoDatos.VersionMasNueva("Las opciones", "The options");
    }

    protected override void OnDestroy()
    {
        if (dispositivo != null) dispositivo.QuitRequestedEvent -= AlSalir;
        dispositivo = null;
    }

    void AlSalir()
    {
        if (!IsDestroyed) GuardarInfo();
    }

    /// <summary>Write the options to the preferences store now, and again in 30 seconds (only one write is ever pending).</summary>
    public void GuardarInfo()
    {
        CancelInvoke(guardar);
        var red = OrvaneEngine.administradorRed;
        if (Prefs.GetInt(ClaveTempId, -1) != -1)
        {
            // Only a real account is remembered; a temporary one keeps its own keys.
            Prefs.DeleteKey(ClaveUsuario);
            Credentials.Delete(ClavePassword);
        }
        else if (red != null && red.Logeado)
        {
            Prefs.SetString(ClaveUsuario, red.usuario);
            Credentials.Set(ClavePassword, red.password);
        }
        // Without an accepted login the remembered account stays as it is: a refused or failed login, or a
        // deleted account's credentials still in memory, must not replace it.
        var sonidos = OrvaneEngine.administradorSonidos;
        var dialogos = OrvaneEngine.controladorDialogos;
        if (sonidos != null)
        {
            Prefs.SetFloat(ClaveMusica, sonidos.volumenMusica);
            Prefs.SetFloat(ClaveSonido, sonidos.volumenSonido);
        }
        if (dialogos != null)
        {
            Prefs.SetFloat(ClaveDialogo, dialogos.velocidad);
            Prefs.SetString(ClaveNombre, dialogos.NombreProtaElegido != "" ? dialogos.NombreProtaElegido : dialogos.NombreProtaDefault);
        }
        Prefs.Save();
        Invoke(guardar, Intervalo);
    }

    /// <summary>Read the options back into the managers; a missing key leaves the live value as it is.</summary>
    public void LoadInfo()
    {
        var sonidos = OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos);
        var dialogos = OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos);
        var menu = OrvaneEngine.controladorMenu;
        if (sonidos != null)
        {
            if (Prefs.HasKey(ClaveMusica)) sonidos.SetMusicVolumen(Nivel(Prefs.GetFloat(ClaveMusica, 1)));
            if (Prefs.HasKey(ClaveSonido)) sonidos.SetSoundVolumen(Nivel(Prefs.GetFloat(ClaveSonido, 1)));
        }
        if (dialogos != null && Prefs.HasKey(ClaveDialogo))
            dialogos.velocidad = ControladorMenu.AcotarVelocidad(Prefs.GetFloat(ClaveDialogo, 1), menu?.texto);
        if (OrvaneEngine.Vivo(menu)) menu.SetSliders();

        var red = OrvaneEngine.administradorRed;
        if (red != null)
        {
            string temporal = Credentials.Get(ClaveTempUsername, "_");
            if (Prefs.HasKey(ClaveUsuario))
            {
                string u = Prefs.GetString(ClaveUsuario, "");
                if (u != temporal)
                {
                    red.usuario = u;
                    red.txtusername?.SetTextWithoutNotify(u);
                }
            }
            if (Credentials.Has(ClavePassword))
            {
                string p = Credentials.Get(ClavePassword, "");
                if (p != temporal)
                {
                    red.password = p;
                    red.txtpassword?.SetTextWithoutNotify(p);
                }
            }
        }

        if (dialogos != null && Prefs.HasKey(ClaveNombre))
        {
            string nombre = Prefs.GetString(ClaveNombre, "");
            dialogos.NombreProtaElegido = nombre;
            CampoNombre()?.SetTextWithoutNotify(nombre);
        }
    }

    /// <summary>Read the options, then write them straight back.</summary>
    public void CargarInfo()
    {
        LoadInfo();
        GuardarInfo();
    }

    /// <summary>The name-entry field of the title screen: the first input field at or above the runner's name text.</summary>
    public static InputField? CampoNombre() =>
        OrvaneEngine.administradorEngine?.nombre?.GetComponentInParent<InputField>(includeInactive: true);

    // A level outside 0..1 (a hand-edited file) would make a source louder than the clip.
    static float Nivel(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 1;
}
