/*
 * Builds a temporary content folder that the game can load in place of the real one, with one
 * extra chapter of known lines, variables and jumps. The constructor copies the chapters folder,
 * links the other folders, adds RETRO to the chapter list and writes the chapter's JSON, which
 * Linea and Documento put together. ConRetro makes one for each test, passes Contenido to its
 * games and disposes of it after them.
 */
using System.Text;
using Orvane.Core.Content;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>
/// A small chapter "RETRO" in a copy of the game's content: a background, music and Ilvana entering;
/// lines Uno, Dos (after VEX + 2 and a new expression), Tres (after a new background and a CG unlocked),
/// then a menu of two branches (A adds 5 to ULM) that meet again at the line "Final.", and a return to
/// the chapter's start. Every line has its own text id.
/// </summary>
public sealed class CapituloRetro : IDisposable
{
    /// <summary>
    /// The folder that Dispose deletes. The GUID in its name keeps tests that run side by side
    /// apart.
    /// </summary>
    public readonly string Carpeta;
    /// <summary>
    /// The content root given to the games, one level inside Carpeta.
    /// </summary>
    public readonly string Contenido;

    public const string Codigo = "RETRO";

    public CapituloRetro()
    {
        Carpeta = Path.Combine(Path.GetTempPath(), "orvane-retro-" + Guid.NewGuid().ToString("N"));
        Contenido = Path.Combine(Carpeta, "content");
        Directory.CreateDirectory(Contenido);
        // The path is made absolute because a symbolic link with a relative target is resolved
        // from the link's own place, here the temporary folder.
        string real = Path.GetFullPath(Resources.FindContentRoot());
        foreach (var d in Directory.EnumerateDirectories(real))
        {
            // Only the chapters are copied, because they are changed below. The other folders are
            // links to save copying, so anything written into them would land in the real content.
            string nombre = Path.GetFileName(d);
            if (nombre == "Capitulos") Copiar(d, Path.Combine(Contenido, nombre));
            else Directory.CreateSymbolicLink(Path.Combine(Contenido, nombre), d);
        }
        string listador = Path.Combine(Contenido, "Capitulos", "ListadorDeCapitulos.json");
        string texto = File.ReadAllText(listador);
        // The new entry goes in front of the existing ones by plain text replacement. The searched
        // text must match the file's spacing exactly, or nothing is inserted and RETRO stays
        // unlisted; the comma after the entry relies on another one following it.
        texto = texto.Replace("\"listaCapitulos\": [", "\"listaCapitulos\": [\n    { \"idResource\": \"Retro\", \"idCapitulo\": \"RETRO\", \"nombreES\": \"Retorno\", \"nombreEN\": \"Return\" },");
        File.WriteAllText(listador, texto, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(Contenido, "Capitulos", "Retro.json"), Documento, new UTF8Encoding(false));
    }

    /// <summary>
    /// With two dollar signs, single braces are JSON and double ones are filled in. The texts go in
    /// unescaped, so a quote or backslash in an argument would break the document. "inst"
    /// identifies the step and "id" the text.
    /// </summary>
    static string Linea(string nodo, int inst, int id, string autor, string es, string en) =>
        $$"""{"name": "{{nodo}}", "components": [{"type": "CambiarTexto", "InstanciaID": {{inst}}, "id": {{id}}, "idAutorES": "{{autor}}", "dialogoES": "{{es}}", "idAutorEN": "{{autor}}", "dialogoEN": "{{en}}"}]}""";

    /// <summary>
    /// Three dollar signs are needed because the JSON itself has "}}" in it. Branch A jumps to
    /// "final" over E3, while branch B has no jump and runs on into E4. Reaching "Final." through A
    /// from a fresh start gives VEX 2 and ULM 5; through B, ULM gets nothing. Other tests rely on
    /// these numbers, such as 9001 as a saved position, so renumbering a step means changing them
    /// too.
    /// </summary>
    static readonly string Documento = $$$"""
{"name": "Retro",
  "components": [{"type": "Capitulo"}],
  "children": [
    {"name": "E1", "components": [{"type": "Escena"}],
      "children": [
        {"name": "inicio", "components": [{"type": "RegistroInicioCapitulo", "NombreCapitulo": "RETRO"}, {"type": "Label", "idLabel": "inicio", "InstanciaID": 9000}]},
        {"name": "fondo", "components": [{"type": "CambiarFondo", "InstanciaID": 9001, "IdFondo": "Plaza_Noche", "TiempoTransicion": 0}]},
        {"name": "musica", "components": [{"type": "IniciarMusica", "InstanciaID": 9002, "idMusica": "Calma"}]},
        {{{Linea("uno", 9010, 9110, "", "Uno.", "One.")}}},
        {"name": "suma", "components": [{"type": "FormulaAgregar", "variable": "VEX", "asignacion": 2}]},
        {"name": "expr", "components": [{"type": "AccionPersonajeV2", "idPersonaje": "IlvanaC", "idEstado": "Serio"}]},
        {"name": "entra", "components": [{"type": "EntrarPersonaje", "InstanciaID": 9003, "idPersonaje": "IlvanaC", "idPosicion": "MedioMedio", "FadeInTime": 0}]},
        {{{Linea("dos", 9011, 9111, "Ilvana", "Dos.", "Two.")}}},
        {"name": "expr2", "components": [{"type": "AccionPersonajeV2", "idPersonaje": "IlvanaC", "idEstado": "Triste"}]},
        {"name": "fondo2", "components": [{"type": "CambiarFondo", "InstanciaID": 9004, "IdFondo": "Puerto_Noche", "TiempoTransicion": 0}]},
        {"name": "cg", "components": [{"type": "UnlockCG", "idCG": "CG09_FARO"}]},
        {{{Linea("tres", 9012, 9112, "", "Tres.", "Three.")}}},
        {"name": "menu", "components": [{"type": "ElegirRutaDinamica", "InstanciaID": 9005, "listaOpciones": [
          {"salto": {"$node": "E2/ramaA", "$type": "Label"}, "textoES": "Camino A", "textoEN": "Path A"},
          {"salto": {"$node": "E3/ramaB", "$type": "Label"}, "textoES": "Camino B", "textoEN": "Path B"}]}]}
      ]
    },
    {"name": "E2", "components": [{"type": "Escena"}],
      "children": [
        {"name": "ramaA", "components": [{"type": "Label", "idLabel": "ramaA", "InstanciaID": 9020}]},
        {"name": "sumaA", "components": [{"type": "FormulaAgregar", "variable": "ULM", "asignacion": 5}]},
        {{{Linea("lineaA", 9021, 9121, "", "Rama A.", "Branch A.")}}},
        {"name": "aFinal", "components": [{"type": "Saltar", "Accion": {"$node": "E4/final"}}]}
      ]
    },
    {"name": "E3", "components": [{"type": "Escena"}],
      "children": [
        {"name": "ramaB", "components": [{"type": "Label", "idLabel": "ramaB", "InstanciaID": 9030}]},
        {{{Linea("lineaB", 9031, 9131, "", "Rama B.", "Branch B.")}}}
      ]
    },
    {"name": "E4", "components": [{"type": "Escena"}],
      "children": [
        {"name": "final", "components": [{"type": "Label", "idLabel": "final", "InstanciaID": 9040}]},
        {{{Linea("lineaFinal", 9041, 9141, "", "Final.", "The end.")}}},
        {"name": "otraVez", "components": [{"type": "SaltarACapitulo", "codPremio": "RETRO"}]}
      ]
    }
  ]
}
""";

    /// <summary>
    /// Copies the files first and then calls itself for each subfolder. File.Copy does not
    /// overwrite, so the target has to be new, as it is under the GUID folder.
    /// </summary>
    static void Copiar(string de, string a)
    {
        Directory.CreateDirectory(a);
        foreach (var f in Directory.EnumerateFiles(de)) File.Copy(f, Path.Combine(a, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(de)) Copiar(d, Path.Combine(a, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // A recursive delete removes the symbolic links themselves and leaves the real folders
        // behind them alone. A file still held open must not fail a test that has passed, so a
        // folder that cannot be deleted is left behind.
        try { Directory.Delete(Carpeta, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
