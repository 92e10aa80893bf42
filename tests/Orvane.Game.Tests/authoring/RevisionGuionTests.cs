/*
 * Imports small scripts with one mistake each and checks that the review leads back to the script
 * line that caused it. A script is written to the temporary folder, import turns it into a chapter
 * together with a link to its lines, and check reads both to put file name and line number before
 * each finding. Import succeeds in spite of the mistakes, so check is where they come to light.
 * The last test breaks the link by editing the chapter by hand and repairs the missing identity
 * with refresh.
 */
namespace Orvane.Game.Tests.Authoring;

/// <summary>check on an imported chapter: each finding names its script line, and says what to write instead.</summary>
public sealed class RevisionGuionTests : IDisposable
{
    readonly CopiaDeContenido c = new();

    public void Dispose() => c.Dispose();

    // The second line of each script is the one that is wrong; the chapter around it is sound.
    [Theory]
    [InlineData("etiqueta repetida", "[LABEL a]\n[LABEL a]", "error: la etiqueta a esta dos veces (la otra en Escena1/LABEL: a, guion.txt:2)")]
    [InlineData("menu que no se lee", "[OPCIONES a: uno | b dos]\n[LABEL a]", "error: el menu del guion no se pudo leer, el capitulo no tiene menu ahi: [OPCIONES a: uno | b dos]")]
    [InlineData("CG que no existe", "[DESBLOQUEARCG Cg99_Faro]", "error: el CG Cg99_Faro no esta en la galeria Paneles/Galeria.json ni es un capitulo del catalogo: el desbloqueo no hace nada (quizas CG09_FARO;")]
    [InlineData("hablante que no es personaje", "Betar: Hola. // Hi.", "error: habla Betar, que no es ningun personaje; si es un narrador, declaralo con [NARRADOR Betar] (quizas Betra;")]
    [InlineData("narrador declarado", "Guardia: Alto. // Halt.\n[NARRADOR Guardia]", "aviso: habla Guardia, que no es ningun personaje: el guion lo declara narrador")]
    [InlineData("falta el corchete", "[Ilvana seria", "error: a la orden [Ilvana seria le falta el \"]\" del final")]
    [InlineData("orden en minusculas", "[salto a]", "error: las ordenes se escriben en mayusculas: [SALTO a] en vez de [salto a]")]
    [InlineData("posicion mal escrita", "[betra izquierdas]", "error: izquierdas no es una posicion ni [betra izquierdas] un alias del archivo de alias (quizas IZQUIERDA;")]
    [InlineData("expresion que no existe", "[#EXPBISH#=BetraC #EXP#=Furioso]", "error: BetraC no tiene la expresion Furioso (hay: Normal,")]
    [InlineData("personaje mal escrito", "[#SHOWBISH#=MaellisC #POS#=MedioMedio]", "error: el personaje MaellisC no existe (quizas MaelisC;")]
    [InlineData("variable mal escrita", "[ASIGNAR FENDARR = 1]", "error: la variable FENDARR no existe (se lee -666 y no se guarda nada) (quizas FENDAR;")]
    [InlineData("sonido mal escrito", "[PLAYSOUND Truenos]", "error: el sonido Truenos no esta en los sonidos de Scenes/Brumaria2.json (quizas Trueno;")]
    [InlineData("efecto mal escrito", "[EFECTO Lluvias]", "error: el efecto Lluvias no esta en los efectos de Scenes/Brumaria2.json (quizas Lluvia;")]
    [InlineData("accion generica rota", "[ACCION Pausa tiempos=3]", "error: la accion del guion no se pudo hacer: [ACCION Pausa tiempos=3]: Pausa no tiene el campo tiempos (quizas tiempo;")]
    public void Each_script_mistake_is_a_finding_on_its_script_line(string caso, string lineas, string hallazgo)
    {
        string guion = Path.Combine(c.Carpeta, "guion.txt");
        File.WriteAllText(guion, "[LABEL inicio]\n" + lineas + "\n[CAPITULO DEMO]");
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Mal", "--content", c.Contenido));
        int codigo = c.Correr("check", "--content", c.Contenido);
        // Check covers the whole content, so findings of other documents are dropped, as are
        // missing translations, which are not what the rows are about.
        var propias = c.Lineas.Where(l => l.Contains("Capitulos/Mal.json", StringComparison.Ordinal) && !l.Contains("falta la traduccion", StringComparison.Ordinal)).ToList();
        // Some expected texts stop inside the parenthesis, after the suggested name, so the list
        // of valid names that follows can change without breaking them.
        var linea = Assert.Single(propias, l => l.Contains(hallazgo, StringComparison.Ordinal));
        Assert.StartsWith("guion.txt:" + (caso == "etiqueta repetida" ? 3 : 2) + ": Capitulos/Mal.json: ", linea);
        // Errors alone make check fail. The declared narrator is the one warning among the rows,
        // so it must give 0, which also requires the rest of the content to be free of errors.
        Assert.Equal(hallazgo.StartsWith("error", StringComparison.Ordinal) ? 1 : 0, codigo);
    }

    [Fact]
    public void An_unlock_with_a_chapter_code_opens_its_button_and_is_no_mistake()
    {
        string guion = Path.Combine(c.Carpeta, "guion.txt");
        // The code is a chapter of the catalogue, not a CG of the gallery; an unlock accepts
        // either, and a code found in neither is an error.
        File.WriteAllText(guion, "[LABEL inicio]\n[DESBLOQUEARCG EXTRA_FARERA]\n[CAPITULO DEMO]");
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Abre", "--content", c.Contenido));
        Assert.Equal(0, c.Correr("check", "--content", c.Contenido));
        Assert.DoesNotContain(c.Lineas, l => l.Contains("Capitulos/Abre.json", StringComparison.Ordinal) && l.Contains("error", StringComparison.Ordinal));
    }

    [Fact]
    public void An_action_added_by_hand_without_refresh_is_said_to_have_no_save_identity()
    {
        string guion = Path.Combine(c.Carpeta, "guion.txt");
        File.WriteAllText(guion, "[LABEL inicio]\nIlvana: Hola. // Hi.\n[CAPITULO DEMO]");
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/AMano", "--content", c.Contenido));
        var cap = new Orvane.Core.Content.ResourceStore(c.Contenido).LoadTemplate("Capitulos/AMano")!;
        var nodo = Orvane.Core.Nodes.Node.CreateTemplate("sonido", cap.Find("Escena1")!);
        // Placed between the label and the line, the new node shifts what follows, so linking
        // nodes to script lines by position would name the wrong ones.
        nodo.SetSiblingIndex(1);
        nodo.AddComponent(new Orvane.Game.Audio.IniciarSonido { idSonido = "Trueno" });
        Orvane.Core.Content.DocumentWriter.WriteFile(cap, Path.Combine(c.Contenido, "Capitulos", "AMano.json"));
        // Both problems are warnings, so the exit code stays 0 and the two messages have to be
        // looked for in the output.
        Assert.Equal(0, c.Correr("check", "--content", c.Contenido));
        Assert.Contains(c.Lineas, l => l.Contains("Capitulos/AMano.json: Escena1/sonido: aviso: IniciarSonido no tiene identidad de guardado", StringComparison.Ordinal));
        // The link to the script no longer fits the scene, and check says so instead of naming wrong lines.
        Assert.Contains(c.Lineas, l => l.StartsWith("Capitulos/AMano.json: Escena1: aviso: la escena tiene 4 nodos y el guion guion.txt le dio 3", StringComparison.Ordinal));
        Assert.Equal(0, c.Correr("refresh", "Capitulos/AMano", "--content", c.Contenido));
        Assert.Equal(0, c.Correr("check", "--content", c.Contenido));
        // Lineas holds the output of the latest command, so this sees the check made after
        // refresh. Only the identity warning is required to be gone; nothing is asserted about the
        // link.
        Assert.DoesNotContain(c.Lineas, l => l.Contains("no tiene identidad de guardado", StringComparison.Ordinal));
    }
}
