using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Dialogue;

/// <summary>
/// The backlog: every line shown in this chapter, newest first, one empty line between them, in one text
/// widget inside a scroll view. The dialogue box adds the lines; a chapter preparation clears them.
/// </summary>
public sealed class ControladorHistorial : Component
{
    /// <summary>The text widget holding the whole backlog.</summary>
    public Text? historial;

    /// <summary>The scroll view around the text; its content node is sized to the text.</summary>
    public ScrollRect? vista;

    /// <summary>Empty space kept below the last line of the content.</summary>
    public float margenInferior = 40;

    /// <summary>
    /// Most lines kept: a long chapter would otherwise grow one text without end, and every line added
    /// would lay the whole of it out again. The oldest lines go first.
    /// </summary>
    public int maxLineas = 150;

    // The lines shown, oldest first.
    readonly List<string> lineas = new();

    /// <summary>
    /// The voiced lines, oldest first: how many lines the backlog had taken once the line was added (so a
    /// rollback that cuts the lines cuts them too) and the clip that played with it.
    /// </summary>
    public readonly List<(int largo, string clip)> voces = new();

    // Which voiced line the next replay plays, counted from the newest; back to the newest on opening.
    int siguienteVoz;

    /// <summary>Add a line at the top, with the voice clip that played with it.</summary>
    public void AgregarLinea(string linea, string? voz = null)
    {
        if (historial == null) return;
        lineas.Add(linea ?? "");
        agregadas++;
        if (voz != null) voces.Add((agregadas, voz));
        int limite = Math.Max(1, maxLineas);
        if (lineas.Count > limite) lineas.RemoveRange(0, lineas.Count - limite);
        Componer();
    }

    // The newest line at the top.
    void Componer()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = lineas.Count - 1; i >= 0; i--) sb.Append(lineas[i]).Append("\n\n");
        historial!.text = sb.ToString();
        Ajustar();
    }

    // Lines added since the backlog was last emptied, those dropped for the limit included.
    int agregadas;

    /// <summary>How many lines the backlog holds.</summary>
    public int Lineas => lineas.Count;

    public void LimpiarHistorial()
    {
        lineas.Clear();
        agregadas = 0;
        voces.Clear();
        if (historial == null) return;
        historial.text = "";
        Ajustar();
    }

    /// <summary>How many lines the backlog has taken since it was emptied (the rollback notes it before each line).</summary>
    public int Largo => agregadas;
    /// <summary>
    /// The backlog's replay button: the newest voiced line's clip plays again, and each press after it
    /// goes one voiced line further back (after the oldest, the newest again). Returns the clip, or null.
    /// </summary>
    public void Repetir() => RepetirVoz();

    /// <summary>What <see cref="Repetir"/> does, saying which clip played.</summary>
    public string? RepetirVoz()
    {
        if (voces.Count == 0) return null;
        if (siguienteVoz >= voces.Count) siguienteVoz = 0;
        string clip = voces[voces.Count - 1 - siguienteVoz].clip;
        siguienteVoz++;
        Orvane.Game.Audio.AdministradorVoces.instancia?.PlayDialogo(clip);
        return clip;
    }


    /// <summary>
    /// Back to the backlog as it was when it had taken <paramref name="largo"/> lines: the lines added since go.
    /// Counted in lines taken, not held, so lines dropped for the limit do not shift the count.
    /// </summary>
    public void Recortar(int largo)
    {
        if (historial == null || largo < 0 || largo >= agregadas) return;
        int quitar = Math.Min(agregadas - largo, lineas.Count);
        lineas.RemoveRange(lineas.Count - quitar, quitar);
        agregadas = largo;
        voces.RemoveAll(v => v.largo > largo);
        Componer();
    }

    /// <summary>Open the backlog view at its top, where the newest line is.</summary>
    public void Abrir()
    {
        abierto = true;
        siguienteVoz = 0;
        Node.SetActive(true);
        Ajustar();
        if (vista != null)
        {
            vista.verticalNormalizedPosition = 0;
            vista.Apply();
        }
    }

    public void Cerrar()
    {
        abierto = false;
        Node.SetActive(false);
    }

    bool abierto;

    /// <summary>The backlog view was opened and is on screen.</summary>
    public bool Abierto => abierto && Node.ActiveInHierarchy;

    // The content node takes the height the text needs, so the view scrolls exactly as far as there is text.
    void Ajustar()
    {
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
        var contenido = vista?.content;
        if (contenido == null || historial == null) return;
        float ancho = historial.Node.Rect.WorldRect.Width;
        medidoPara = Medida();
        float alto = AltoTexto(historial, ancho) + margenInferior;
        float vistaAlto = vista!.Node.Rect.WorldRect.Height;
        contenido.Rect.SizeDelta = new System.Numerics.Vector2(contenido.Rect.SizeDelta.X, Math.Max(alto, vistaAlto) - (contenido.Rect.AnchorMax.Y - contenido.Rect.AnchorMin.Y) * vistaAlto);
        vista.Apply();
    }

    /// <summary>
    /// Height of the backlog's text as the window lays it out; estimated where nothing draws. The empty
    /// lines after the oldest entry are not drawn, so they do not count.
    /// </summary>
    public static float AltoTexto(Text texto, float ancho)
    {
        string mostrado = texto.text.TrimEnd('\n');
        if (GameHost.HasCurrent && GameHost.Current.TextMeasure is { } medidor)
        {
            float medido = medidor.Height(texto, mostrado, ancho);
            if (!float.IsNaN(medido)) return medido;
        }
        return AltoEstimado(mostrado, ancho, texto.fontSize, texto.lineSpacing);
    }

    // What the last height was measured for: the window's size, the text size and the width.
    (int, int, int, float) medidoPara;

    (int, int, int, float) Medida() => (GameHost.HasCurrent ? GameHost.Current.ScreenWidth : 0, GameHost.HasCurrent ? GameHost.Current.ScreenHeight : 0,
        historial?.fontSize ?? 0, historial?.Node.Rect.WorldRect.Width ?? 0);

    // A text size chosen in the options or a window of another shape lays the lines out again.
    protected override void Update()
    {
        if (Abierto && Medida() != medidoPara) Ajustar();
    }

    /// <summary>
    /// Height of a wrapped text, estimated from the font size, for runs with no window to measure it: it
    /// errs on the tall side, which only leaves some room below the last line.
    /// </summary>
    public static float AltoEstimado(string texto, float ancho, int tamano, float interlineado)
    {
        if (ancho <= 0 || texto.Length == 0) return 0;
        // Average advance of the interface fonts, with room for lines broken early at a space.
        float porLinea = Math.Max(1, ancho / (tamano * 0.55f));
        int lineas = 0;
        foreach (var parrafo in texto.AsSpan().EnumerateLines())
            lineas += Math.Max(1, (int)Math.Ceiling(parrafo.Length / porLinea));
        return lineas * tamano * 1.4f * Math.Max(interlineado, 0.1f);
    }
}
