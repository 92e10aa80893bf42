using System.Globalization;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Online;

/// <summary>
/// A counter text that follows the coin balance. A change rolls from the value on screen to the new
/// balance in 1 second when they are exactly 10 apart, else in 2 seconds, on real time (a stopped game
/// clock does not stop it). A counter that was hidden shows the next change at once. Any number of them
/// may exist; each reads the balance every frame.
/// </summary>
public sealed class ContadorMonedas : Component
{
    /// <summary>Width the number is padded to with blanks on the left; longer numbers are written whole.</summary>
    public const int Ancho = 5;

    /// <summary>Where the number is written: the text widget on the same node.</summary>
    public Text? contador;

    /// <summary>The counter has shown a value since it last became visible.</summary>
    public bool seteado;

    /// <summary>The value on screen.</summary>
    public int monedas = -1;

    /// <summary>Target of the running animation.</summary>
    public int monedasObjetivo;

    /// <summary>Start value of the running animation.</summary>
    public int monedasDesde;

    /// <summary>Seconds since the running animation began.</summary>
    public float tiempo;

    /// <summary>Duration of the running animation, in seconds.</summary>
    public float tiempoMaximo = 2f;

    // Whether anything was ever written: until then the authored text stays (rather than a placeholder -1).
    bool escrito;

    protected override void OnCreate() => contador ??= GetComponent<Text>();

    protected override void OnEnable()
    {
        contador = GetComponent<Text>() ?? contador;
        if (escrito) Escribir();
    }

    protected override void OnDisable() => seteado = false;

    protected override void Update() => Avanzar(Saldo, Time.unscaledDeltaTime);

    /// <summary>The balance of the account session; 0 without one.</summary>
    public static int Saldo
    {
        get
        {
            var red = OrvaneEngine.administradorRed;
            return red != null && !red.IsDestroyed ? red.monedas : 0;
        }
    }

    /// <summary>One frame of the counter towards <paramref name="saldo"/>, <paramref name="segundos"/> of real time long.</summary>
    public void Avanzar(int saldo, float segundos)
    {
        if (monedas == saldo) return;
        if (!seteado)
        {
            seteado = true;
            monedas = saldo;
        }
        else
        {
            if (monedasObjetivo != saldo)
            {
                monedasObjetivo = saldo;
                monedasDesde = monedas;
                tiempo = 0;
                tiempoMaximo = Math.Abs((long)monedas - saldo) == 10 ? 1f : 2f;
            }
            monedas = Interpolar(monedasDesde, monedasObjetivo, tiempo, tiempoMaximo);
        }
        tiempo += segundos;
        Escribir();
        if (GameHost.HasCurrent) GameHost.Current.RequestFrame();
    }

    /// <summary>The value shown <paramref name="tiempo"/> seconds into a roll, in single precision and truncated toward zero.</summary>
    public static int Interpolar(int desde, int hasta, float tiempo, float tiempoMaximo)
    {
        float fraccion = Math.Clamp(tiempo / tiempoMaximo, 0f, 1f);
        float inicio = desde;
        return (int)(inicio + ((float)hasta - inicio) * fraccion);
    }

    /// <summary>The number as the counter writes it: decimal, blanks on the left up to five characters.</summary>
    public static string Formato(int valor) => valor.ToString(CultureInfo.InvariantCulture).PadLeft(Ancho);

    void Escribir()
    {
        escrito = true;
        if (contador == null) return;
        string texto = Formato(monedas);
        if (contador.text == texto) return;
        contador.text = texto;
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }
}
