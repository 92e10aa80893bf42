/*
 * Pins which edits to an already exported chapter are reported as putting saved games at risk. A
 * test first calls Exportar to freeze the save identities of the untouched ContenidoMinimo, then
 * edits the node tree in memory, then passes the frozen file to m.Revisar and compares the
 * findings as text. The order matters: an export taken after the edits would agree with them and
 * nothing would be found. The identity is the InstanciaID of an action, and the findings weigh it
 * against the action's kind, its text id, its other fields and its chapter.
 */
using Orvane.Authoring;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Game.Audio;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Authoring;

/// <summary>check --against: save identities of an earlier export that would send players' saves elsewhere.</summary>
public sealed class IdentidadesTests : IDisposable
{
    readonly ContenidoMinimo m = new();

    public void Dispose() => m.Dispose();

    /// <summary>
    /// The path is relative to the chapter root and uses current names, so once a node is renamed
    /// its old path no longer finds it. A wrong path gives null here and fails at the caller's
    /// first use.
    /// </summary>
    Node N(string ruta) => m.Capitulo.Find(ruta)!;

    // The export the tools write for the chapter as it is now.
    string Exportar()
    {
        // The tree is written out and loaded again through a new ResourceStore, so the export
        // reflects what is on disk.
        m.Escribir();
        var cap = new ResourceStore(m.Contenido).LoadTemplate("Capitulos/Cap")!;
        string archivo = Path.Combine(m.Carpeta, "antes", "Capitulos.data");
        Directory.CreateDirectory(Path.GetDirectoryName(archivo)!);
        Assert.True(cap.GetComponent<Capitulo>()!.Exportar(archivo));
        return archivo;
    }

    [Fact]
    public void An_unchanged_chapter_and_one_whose_nodes_were_only_renamed_keep_every_identity()
    {
        string antes = Exportar();
        // Checking before any edit shows that the baseline is silent, so the second empty result
        // speaks for the renames alone.
        Assert.Empty(m.Revisar(antes).Hallazgos);
        N("E1/fondo").Name = "CHG_BGN:plaza";
        N("E1/linea").Name = "TEXT:Ana";
        Assert.Empty(m.Revisar(antes).Hallazgos);
    }

    [Fact]
    public void Identities_that_vanish_change_kind_or_move_to_another_line_are_errors_and_a_moved_and_edited_action_a_warning()
    {
        string antes = Exportar();
        // Gone: the effect. Another kind: the music's identity now on a sound. Another line: the text id changed.
        N("E1/lluvia").Destroy();
        var musica = N("E1/musica");
        // The old component goes and one of another kind takes over its identity 3 on the same
        // node, so the node's name stays right while the action behind the identity changes.
        Node.DestroyComponent(musica.GetComponent<IniciarMusica>()!);
        musica.AddComponent(new IniciarSonido { idSonido = "Trueno", InstanciaID = 3 });
        N("E1/linea").GetComponent<CambiarTexto>()!.id = 9;
        // Renamed and edited: the same kind of action, with other fields, on a node of another name.
        m.Escena.GetComponent<ControladorPersonaje>()!.listaPosiciones.Add(new ControladorPersonaje.Posicion { idPosicion = "MedioDerecha" });
        // MedioDerecha was added to the game scene's positions just above. Without that, the check
        // would also report an unknown position and the expected list would not match.
        var entra = N("E1/entra");
        entra.Name = "ENTRA: MedioDerecha Ana";
        entra.GetComponent<EntrarPersonaje>()!.idPosicion = "MedioDerecha";

        var r = m.Revisar(antes);
        // The vanished identity 4 has no node left, so its finding names the export file. The
        // other three name the chapter document and come in the order 3, 5, 6.
        Assert.Equal(new[]
        {
            "Capitulos.data: lluvia: error: la identidad de guardado 4 (IniciarEfecto en \"lluvia\") ya no existe: las partidas guardadas alli no se pueden cargar",
            "Capitulos/Cap.json: E1/musica: error: la identidad de guardado 3 (IniciarMusica en \"musica\") es ahora IniciarSonido en \"musica\": las partidas guardadas alli seguirian en otro sitio",
            "Capitulos/Cap.json: E1/ENTRA: MedioDerecha Ana: aviso: la identidad de guardado 5 (EntrarPersonaje en \"entra\") esta ahora en \"ENTRA: MedioDerecha Ana\" y con otros datos: comprueba que sigue siendo la misma accion",
            "Capitulos/Cap.json: E1/linea: error: la identidad de guardado 6 (CambiarTexto en \"linea\") es ahora CambiarTexto (texto 9) en \"linea\": las partidas guardadas alli seguirian en otro sitio",
        }, r.Hallazgos.Select(h => h.ToString()));

        var salida = new StringWriter();
        // The command reads the content from disk and no Escribir stands here, so this relies on
        // the Revisar call above having written the edited tree. Three errors make the exit code
        // 1.
        Assert.Equal(1, Comandos.Ejecutar(new[] { "check", "--content", m.Contenido, "--against", antes }, salida, new StringWriter()));
        Assert.EndsWith("check: 3 errores, 1 avisos\n", salida.ToString());
    }

    [Fact]
    public void An_identity_that_moved_to_another_chapter_is_an_error_there()
    {
        string antes = Exportar();
        var otro = Node.CreateTemplate("Otro");
        otro.AddComponent<Capitulo>();
        var e = Node.CreateTemplate("E", otro);
        e.AddComponent<Escena>();
        // The second chapter needs its own start record, a free identity (70) and a closing
        // chapter jump. Any finding of its own would break Assert.Single below.
        var inicio = Node.CreateTemplate("inicio", e);
        inicio.AddComponent(new RegistroInicioCapitulo { NombreCapitulo = "C2" });
        inicio.AddComponent(new Label { idLabel = "otro", InstanciaID = 70 });
        // Moving the node keeps its action and identity 5 intact; only the chapter that holds it
        // changes, and the finding is filed under the new one.
        N("E1/entra").SetParent(e);
        m.Accion("fin", new SaltarACapitulo { codPremio = "C1" }, e);
        m.Texto("Capitulos/ListadorDeCapitulos.json", """{ "asset": "ListadorDeCapitulos", "listaCapitulos": [ { "idResource": "Cap", "idCapitulo": "C1" }, { "idResource": "Otro", "idCapitulo": "C2" } ] }""");
        DocumentWriter.WriteFile(otro, m.Ruta("Capitulos/Otro.json"));
        var r = m.Revisar(antes);
        Assert.Equal(
            "Capitulos/Otro.json: E/entra: error: la identidad de guardado 5 (EntrarPersonaje en \"entra\") estaba en el capitulo Cap y ahora esta en este: las partidas guardadas alli ya no la encuentran",
            Assert.Single(r.Hallazgos).ToString());
    }
}
