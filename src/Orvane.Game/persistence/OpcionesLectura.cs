using System.Globalization;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The reading options on the options screen: the reading-mode wait and its part per character (two
/// sliders with their values written beside them), and three switches (skip only read text, stop skipping
/// at choices, wait for the voice), each a button whose caption says its state in the current language.
/// </summary>
public sealed class OpcionesLectura : Component
{
    public Slider? demora;
    public Text? valorDemora;
    public Slider? porCaracter;
    public Text? valorPorCaracter;
    public Text? soloLeido;
    public Text? pararElecciones;
    public Text? esperarVoz;

    string idiomaVisto = "";

    protected override void OnEnable() => Refrescar();

    // A language changed while the screen is open shows at once.
    protected override void OnInterface()
    {
        if (idiomaVisto != AdministradorEngine.locale) Refrescar();
    }

    /// <summary>Every control shows the stored option.</summary>
    public void Refrescar()
    {
        idiomaVisto = AdministradorEngine.locale;
        demora?.SetValueWithoutNotify(OpcionesComodidad.DemoraAuto);
        porCaracter?.SetValueWithoutNotify(OpcionesComodidad.DemoraPorCaracter);
        Poner(valorDemora, Segundos(OpcionesComodidad.DemoraAuto, "0.0"));
        Poner(valorPorCaracter, Segundos(OpcionesComodidad.DemoraPorCaracter, "0.00"));
        Poner(soloLeido, Interruptor("Saltar solo lo leído", "Skip read text only", OpcionesComodidad.SaltarSoloLeido));
        Poner(pararElecciones, Interruptor("Parar el salto en las elecciones", "Stop skipping at choices", OpcionesComodidad.PararEnElecciones));
        Poner(esperarVoz, Interruptor("Esperar a que acabe la voz", "Wait for the voice to end", OpcionesComodidad.EsperarVoz));
    }

    // Bound to the sliders and the buttons.

    public void CambiarDemora(float v)
    {
        OpcionesComodidad.DemoraAuto = v;
        Refrescar();
    }

    public void CambiarPorCaracter(float v)
    {
        OpcionesComodidad.DemoraPorCaracter = v;
        Refrescar();
    }

    public void AlternarSoloLeido()
    {
        OpcionesComodidad.SaltarSoloLeido = !OpcionesComodidad.SaltarSoloLeido;
        Refrescar();
    }

    public void AlternarPararElecciones()
    {
        OpcionesComodidad.PararEnElecciones = !OpcionesComodidad.PararEnElecciones;
        Refrescar();
    }

    public void AlternarEsperarVoz()
    {
        OpcionesComodidad.EsperarVoz = !OpcionesComodidad.EsperarVoz;
        Refrescar();
    }

    static bool Ingles => AdministradorEngine.locale == "EN";

    static string Interruptor(string es, string en, bool encendido) =>
        Ingles ? en + ": " + (encendido ? "on" : "off") : es + ": " + (encendido ? "sí" : "no");

    static string Segundos(float s, string formato) =>
        s == 0 && formato == "0.0" ? (Ingles ? "instant" : "al instante") : s.ToString(formato, CultureInfo.InvariantCulture) + " s";

    static void Poner(Text? t, string s)
    {
        if (t == null || t.text == s) return;
        t.text = s;
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }
}
