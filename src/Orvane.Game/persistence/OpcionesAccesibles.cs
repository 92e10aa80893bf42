using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The accessibility buttons of the options screen: text size (three, in turn), high-contrast box, full
/// screen and self-voicing, each caption saying its state in the current language; self-voicing says so
/// when the platform has no speech synthesiser.
/// </summary>
public sealed class OpcionesAccesibles : Component
{
    public Text? tamano;
    public Text? contraste;
    public Text? pantalla;
    public Text? autovoz;

    string idiomaVisto = "";
    bool pantallaVista;

    static readonly string[] TamanosES = { "normal", "grande", "muy grande" };
    static readonly string[] TamanosEN = { "normal", "large", "largest" };

    protected override void OnEnable() => Refrescar();

    // A language or window change while the screen is open shows at once (F11 changes the window too).
    protected override void OnInterface()
    {
        if (idiomaVisto != AdministradorEngine.locale || pantallaVista != WindowMode.Current.Fullscreen) Refrescar();
    }

    public void Refrescar()
    {
        idiomaVisto = AdministradorEngine.locale;
        pantallaVista = WindowMode.Current.Fullscreen;
        bool en = idiomaVisto == "EN";
        int t = OpcionesAccesibilidad.Tamano;
        Poner(tamano, en ? "Text size: " + TamanosEN[t] : "Texto: " + TamanosES[t]);
        Poner(contraste, Interruptor("Alto contraste", "High contrast", OpcionesAccesibilidad.AltoContraste));
        Poner(pantalla, en ? (pantallaVista ? "Full screen" : "Window") : (pantallaVista ? "Pantalla completa" : "Ventana"));
        Poner(autovoz, Speech.Current.Available
            ? Interruptor("Autovoz (V)", "Self-voicing (V)", OpcionesAccesibilidad.Autovoz)
            : en ? "Self-voicing: no synthesiser" : "Autovoz: sin sintetizador");
    }

    public void CambiarTamano()
    {
        OpcionesAccesibilidad.Tamano = (OpcionesAccesibilidad.Tamano + 1) % OpcionesAccesibilidad.Factores.Length;
        Accesibilidad.instancia?.Aplicar();
        Refrescar();
    }

    public void AlternarContraste()
    {
        OpcionesAccesibilidad.AltoContraste = !OpcionesAccesibilidad.AltoContraste;
        Accesibilidad.instancia?.Aplicar();
        Refrescar();
    }

    public void AlternarPantalla()
    {
        var modo = WindowMode.Current;
        modo.Fullscreen = !modo.Fullscreen;
        OpcionesAccesibilidad.PantallaCompleta = modo.Fullscreen;
        Refrescar();
    }

    public void AlternarAutovoz()
    {
        if (!Speech.Current.Available) return;
        Accesibilidad.AlternarAutovoz();
        Refrescar();
    }

    static string Interruptor(string es, string en, bool encendido) =>
        AdministradorEngine.locale == "EN" ? en + ": " + (encendido ? "on" : "off") : es + ": " + (encendido ? "sí" : "no");

    static void Poner(Text? t, string s)
    {
        if (t == null || t.text == s) return;
        t.text = s;
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }
}
