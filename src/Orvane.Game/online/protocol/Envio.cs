using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Net;
using Orvane.Core.Nodes;

namespace Orvane.Game.Online.Protocol;

/// <summary>
/// One exchange in flight, with the repetition policy of its <see cref="Intercambio"/>. Run its
/// <see cref="Pasos"/> inside a step routine (<c>foreach (var paso in envio.Pasos()) yield return paso;</c>) or start
/// it on a component with <see cref="Iniciar"/> and yield the envio itself; afterwards read the outcome of the
/// last post. Each request is released as soon as its reply has been read.
/// </summary>
public sealed class Envio : IWaitable
{
    /// <summary>The attempt loop stops after this many posts.</summary>
    public const int MaximoIntentos = 100;

    /// <summary>The count every caller of a countdown exchange starts from.</summary>
    public const int CuentaInicial = 5;

    readonly Func<FormData> formulario;
    readonly string? ajuste;
    readonly HttpFormClient? cliente;
    readonly int cuenta;
    bool iniciado;

    Envio(Intercambio intercambio, Func<FormData> formulario, int cuenta, string? ajuste, HttpFormClient? cliente)
    {
        Intercambio = intercambio ?? throw new ArgumentNullException(nameof(intercambio));
        this.formulario = formulario ?? throw new ArgumentNullException(nameof(formulario));
        this.cuenta = cuenta;
        this.ajuste = ajuste;
        this.cliente = cliente;
    }

    /// <summary>
    /// An exchange whose form is built once and posted as the policy says (every attempt of the attempt loop
    /// sends this same form). <paramref name="direccion"/> is the component's endpoint setting, empty for the default.
    /// </summary>
    public static Envio Nuevo(Intercambio intercambio, FormData formulario, string? direccion = null, HttpFormClient? cliente = null)
    {
        ArgumentNullException.ThrowIfNull(formulario);
        return new Envio(intercambio, () => formulario, CuentaInicial, direccion, cliente);
    }

    /// <summary>
    /// A countdown exchange started with <paramref name="retry"/>: each new attempt builds its form again, as a
    /// fresh start of the exchange would, so it carries the credentials of that moment.
    /// </summary>
    public static Envio CuentaAtras(Intercambio intercambio, Func<FormData> formulario, int retry = CuentaInicial,
        string? direccion = null, HttpFormClient? cliente = null) =>
        new(intercambio, formulario, retry, direccion, cliente);

    public Intercambio Intercambio { get; }

    /// <summary>All posts are over (usable reply, or the policy gave up).</summary>
    public bool IsDone { get; private set; }

    // It finishes inside a routine step, after its requests woke the host.
    bool IWaitable.WakesHost => true;

    /// <summary>The last reply was usable.</summary>
    public bool Utilizable { get; private set; }

    /// <summary>Body text of the last reply, as it came.</summary>
    public string Texto { get; private set; } = "";

    /// <summary>The body without leading and trailing white space, for the exchanges whose reply is read trimmed.</summary>
    public string TextoRecortado => Texto.Trim();

    /// <summary>HTTP status of the last reply; 0 when none came.</summary>
    public int Estado { get; private set; }

    /// <summary>The HTTP client's error text of the last post, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>How many posts were made.</summary>
    public int Envios { get; private set; }

    /// <summary>Start the exchange as its own routine on <paramref name="duenio"/>; yield the returned envio to wait for it.</summary>
    public Envio Iniciar(Component duenio)
    {
        ArgumentNullException.ThrowIfNull(duenio);
        if (duenio.StartRoutine(Pasos().GetEnumerator()) == null)
        {
            // The owner cannot run routines (inactive): the exchange ends at once, unusable.
            iniciado = true;
            Error = "Rutina no iniciada";
            IsDone = true;
        }
        return this;
    }

    /// <summary>The usable-reply rule: no transport error, a status below 400 and, where the reply is read, a body.</summary>
    public static bool EsUtilizable(HttpRequest request, Intercambio intercambio) =>
        request.IsDone && request.Succeeded && request.StatusCode < 400
        && (!intercambio.CuerpoNecesario || request.Text.Length > 0);

    long esperaDesde = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>How long the exchange has waited for its current post's reply (or, before the first, for the server to start).</summary>
    public TimeSpan Esperando => System.Diagnostics.Stopwatch.GetElapsedTime(esperaDesde);

    /// <summary>The address of the current post.</summary>
    public string Destino => Intercambio.Direccion(ajuste);

    /// <summary>The HTTP time-out of the client this exchange posts through.</summary>
    public TimeSpan LimiteHttp => (cliente ?? ServidorJuego.ClienteActual).Timeout;

    /// <summary>The steps of the exchange, to yield one by one from a step routine; one run per envio.</summary>
    public IEnumerable<object?> Pasos()
    {
        if (iniciado) throw new InvalidOperationException($"El envio de {Intercambio} ya se inicio");
        iniciado = true;
        var conexion = ServidorJuego.Actual;
        conexion.Empieza(this);
        esperaDesde = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            foreach (var paso in Intentos(conexion)) yield return paso;
        }
        finally
        {
            // Also when the routine is stopped half way: it is disposed.
            conexion.Termina(this);
        }
    }

    IEnumerable<object?> Intentos(ConexionServidor conexion)
    {
        // A server that is still starting has no address yet; the first post waits for it.
        if (conexion.Arrancar()) yield return conexion.EsperaArranque;
        var http = cliente ?? conexion.ClienteActual;
        var repeticion = Intercambio.Repeticion;
        FormData? unico = repeticion == Repeticion.CuentaAtras ? null : formulario();
        int retry = cuenta;

        for (int intento = 1; ; intento++)
        {
            esperaDesde = System.Diagnostics.Stopwatch.GetTimestamp();
            var request = http.Post(Intercambio.Direccion(ajuste), unico ?? formulario());
            try
            {
                // Scripted and refused posts may be finished already; there is nothing to wait for then.
                if (!request.IsDone) yield return request;
                Estado = request.StatusCode;
                Texto = request.Text ?? "";
                Error = request.Error;
                Utilizable = EsUtilizable(request, Intercambio);
            }
            finally
            {
                request.Dispose();
            }
            Envios = intento;

            if (Utilizable)
            {
                if (Intercambio.RegistroRespuesta == RegistroRespuesta.Recortada) Log.Line(TextoRecortado);
                else if (Intercambio.RegistroRespuesta == RegistroRespuesta.Completa) Log.Line(Texto);
                break;
            }
            if (repeticion == Repeticion.Ninguna)
            {
                switch (Intercambio.RegistroFallo)
                {
                    case RegistroFallo.TextoError: Log.Error(TextoError); break;
                    case RegistroFallo.Rroo: Log.Error("RROO"); break;
                }
                break;
            }
            if (repeticion == Repeticion.Intentos)
            {
                Log.Line(Intercambio.Prefijo + intento.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (intento >= MaximoIntentos) break;
                continue;
            }
            Log.Error(TextoError);
            Log.Line(Intercambio.Prefijo + retry.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A count below 0 can only come from a wrong caller; it ends like 0 instead of posting forever.
            if (retry <= 0) break;
            retry--;
        }
        IsDone = true;
    }

    /// <summary>What the log gets for an unusable reply: the client's error text, or a note that the body was empty.</summary>
    string TextoError => Error ?? $"Respuesta vacia ({Intercambio})";

    public override string ToString() =>
        IsDone ? $"{Intercambio}: {(Utilizable ? "utilizable" : "fallo")} tras {Envios} envios" : $"{Intercambio} (en curso)";
}
