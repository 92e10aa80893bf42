/*
 * Writes small script texts to a temporary folder, imports them with the author command and looks
 * at what came out. One test plays the imported chapter headless and searches its transcript, one
 * loads the chapter back and compares the fields of its actions, and one feeds in bad lines and
 * reads the printed report. They share the content copy `c`: its `Correr` runs a command and
 * returns the exit code, and `c.Lineas` then holds what that command printed, so output has to be
 * checked before the next `Correr`.
 */
using Orvane.Core.Content;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Authoring;

/// <summary>Each script form for what a chapter holds: what it imports to, and what a headless play of it does.</summary>
public sealed class FormasGuionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every InlineData row imports
    /// into its own copy and may reuse the same chapter name.
    /// </summary>
    readonly CopiaDeContenido c = new();

    public void Dispose() => c.Dispose();

    // Lines between a background change and a chapter jump; the transcript of a play must show the text.
    [Theory]
    [InlineData("ingles de una linea", "Ilvana: Hola. // Hello.", "EN", "linea Ilvana: Hello.")]
    [InlineData("hablante en ingles", "Guardia/Guard: ¡Alto! // Halt!\n[NARRADOR Guardia]", "EN", "linea Guard: Halt!")]
    [InlineData("menu con ingles", "[OPCIONES fin: Terminar // Finish | fin: Seguir // Go on]\n[LABEL fin]", "EN", "menu dinamico: 1) Finish | 2) Go on")]
    [InlineData("efecto", "[EFECTO Lluvia]", "ES", "IniciarEfecto | Prueba/Escena1/Iniciar Efecto:Lluvia | efecto Lluvia")]
    [InlineData("fin de un efecto", "[EFECTO Lluvia]\n[PARAREFECTO Lluvia]", "ES", "fin efecto Lluvia")]
    [InlineData("fin de todos los efectos", "[PARAREFECTO]", "ES", "PararEfecto | Prueba/Escena1/Parar Efecto: | sin efectos")]
    [InlineData("desbloqueo de CG", "[DESBLOQUEARCG Cg09_Faro]", "ES", "cg CG09_FARO desbloqueado")]
    [InlineData("modo CG", "[ASIGNAR FENDAR = 3]\n[MODOCG_ON FENDAR 2 Cg09_Faro Cg09_Faro]\n[MODOCG_OFF]", "ES", "ModoCGOff | Prueba/Escena1/MODOCG_OFF | variable CG = 0")]
    [InlineData("salto por idioma", "[IDIOMA es en]\n[LABEL es]\nIlvana: Nada. // Nothing.\n[LABEL en]", "EN", "SaltoCondicionalIdioma | Prueba/Escena1/Saltar Idioma | salta a Prueba/Escena1/LABEL: en")]
    [InlineData("caja de dialogo", "[OCULTARDIALOGO]\n[MOSTRARDIALOGO]", "ES", "MostrarDialogo | Prueba/Escena1/MOSTRAR DIALOGO | caja visible")]
    [InlineData("voz", "[VOZ ilvana_01]", "ES", "IniciarSonido | Prueba/Escena1/Iniciar Sonido | sonido ilvana_01")]
    [InlineData("pausa", "[PAUSA 200]", "ES", "Pausa | Prueba/Escena1/PAUSA")]
    [InlineData("accion generica", "[ASIGNAR ULM = 1]\n[ACCION ElegirMaximo comparaciones=FENDAR:a,ULM:b]\n[LABEL a]\n[LABEL b]", "ES", "maximo ULM (1); salta a Prueba/Escena1/LABEL: b")]
    [InlineData("accion generica con texto entre comillas", "[ACCION CambiarTexto idAutorES=Betra dialogoES=\"Dos palabras\" idAutorEN=Betra dialogoEN=\"Two words\"]", "EN", "linea Betra: Two words")]
    public void A_form_imports_to_its_action_and_plays(string caso, string lineas, string idioma, string transcripcion)
    {
        string guion = Path.Combine(c.Carpeta, "prueba.txt");
        File.WriteAllText(guion, "[CHGFONDO Puerto_Noche]\n" + lineas + "\n[CAPITULO DEMO]");
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Prueba", "--content", c.Contenido));
        // The import also returns 0 when it leaves lines unresolved, so the exit code alone does
        // not prove that the form was understood; this report line does.
        Assert.True(c.Lineas.Contains("sin resolver: nada"), caso + ": " + c.Salida);
        using var juego = new JuegoSinVentana(c.Contenido);
        // The language is set before the chapter starts, because the expected text depends on it:
        // "Hola. // Hello." has to show as "Hello." under EN.
        juego.Motor!.SetLocale(idioma);
        juego.IniciarCapitulo("PRUEBA");
        // The menu case picks its first option. The others get 14 pairs of "wait:0.6,tap" joined
        // by commas, enough to carry the play past their few lines.
        juego.Guion(lineas.Contains("[OPCIONES", StringComparison.Ordinal) ? "choose:1" : string.Join(",", Enumerable.Repeat("wait:0.6,tap", 14)));
        // The expected text may be part of any transcript line; on failure the message prints the
        // whole transcript.
        Assert.True(juego.Lineas.Any(l => l.Contains(transcripcion, StringComparison.Ordinal)), caso + ":\n" + string.Join("\n", juego.Lineas));
    }

    [Fact]
    public void The_new_forms_fill_the_fields_of_their_actions()
    {
        string guion = Path.Combine(c.Carpeta, "campos.txt");
        // The IDIOMA line names one label above it and one below it, so the import must also
        // resolve a target that comes later in the script.
        File.WriteAllText(guion, string.Join('\n',
            "[LABEL a]",
            "Guardia/Guard: ¡Alto! // Halt!",
            "[EFECTO Lluvia]",
            "[PARAREFECTO]",
            "[DESBLOQUEARCG Cg09_Faro]",
            "[MODOCG_ON FENDAR 2 Cg09_Faro Cg09_Faro]",
            "[IDIOMA a b]",
            "[CAPITULO DEMO]",
            "[LABEL b]"));
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Campos", "--content", c.Contenido));
        var cap = new ResourceStore(c.Contenido).LoadTemplate("Capitulos/Campos")!;
        // GetComponentInChildren gives a single component, which is enough here because the script
        // holds one line for each action type looked up this way.
        var t = cap.GetComponentInChildren<CambiarTexto>()!;
        Assert.Equal(("Guardia", "¡Alto!", "Guard", "Halt!"), (t.idAutorES, t.dialogoES, t.idAutorEN, t.dialogoEN));
        Assert.Equal("Lluvia", cap.GetComponentInChildren<IniciarEfecto>()!.idEfecto);
        // PARAREFECTO without a name means all effects, and the action stores that as a flag.
        Assert.True(cap.GetComponentInChildren<PararEfecto>()!.todosEfectos);
        Assert.Equal("Cg09_Faro", cap.GetComponentInChildren<UnlockCG>()!.idCG);
        var modo = cap.GetComponentInChildren<ModoCGOn>()!;
        Assert.Equal(("FENDAR", 2, "Cg09_Faro", "Cg09_Faro"), (modo.variable, modo.puntosNecesarios, modo.codigoDesbloqueo, modo.idCg));
        var idioma = cap.GetComponentInChildren<SaltoCondicionalIdioma>()!;
        // The two targets are stored as references to the label nodes, not as text, so the names
        // are read back through their Label components.
        Assert.Equal(("a", "b"), (idioma.SaltarAEspañol!.GetComponent<Label>()!.idLabel, idioma.SaltarAIngles!.GetComponent<Label>()!.idLabel));
        Assert.Equal("DEMO", cap.GetComponentInChildren<SaltarACapitulo>()!.codPremio);
    }

    /// <summary>
    /// Each row gives a bad line and a fragment of its reason. A name close to a real one brings a
    /// suggestion: ElegirMinimo offers ElegirMaximo, and tiempos offers tiempo.
    /// </summary>
    [Theory]
    [InlineData("[ACCION ElegirMinimo x=1]", "ElegirMinimo no es un tipo de accion (quizas ElegirMaximo;")]
    [InlineData("[ACCION Pausa tiempos=3]", "Pausa no tiene el campo tiempos (quizas tiempo;")]
    [InlineData("[ACCION Pausa tiempo=mucho]", "Pausa.tiempo: \"mucho\" no es un numero")]
    [InlineData("[ACCION SaltoCondicional condicion=CASI]", "no es uno de IGUAL")]
    [InlineData("[MODOCG_ON FENDAR]", "se espera VARIABLE PUNTOS CODIGO_CG FONDO_CG")]
    [InlineData("[IDIOMA solo]", "se espera ETIQUETA_ES ETIQUETA_EN")]
    public void A_mistake_in_a_new_form_is_reported_with_its_line_and_reason(string linea, string motivo)
    {
        string guion = Path.Combine(c.Carpeta, "mal.txt");
        File.WriteAllText(guion, "Ilvana: hola.\n" + linea);
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Mal", "--content", c.Contenido));
        // Number, script text and reason must stand together in one printed line.
        Assert.Contains(c.Lineas, l => l.StartsWith("  linea 2: " + linea, StringComparison.Ordinal) && l.Contains(motivo, StringComparison.Ordinal));
    }
}
