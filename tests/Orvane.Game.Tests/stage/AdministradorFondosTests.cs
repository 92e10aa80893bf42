/*
 * Follows backgrounds from their documents to the catalogue and onto the stage. The first test
 * runs CargarFondos over a hand-made tree of nodes and documents, the second runs the authoring
 * command on a temporary content folder, and the third shows every entry of the project's
 * catalogue in a headless game. They work with process-wide state (the log, the resource store and
 * the language), so each clears or restores what its checks depend on.
 */
using Orvane.Authoring;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using Orvane.Game.Stage;
using Orvane.Game.Tests.Engine;

namespace Orvane.Game.Tests.Stage;

public sealed class AdministradorFondosTests
{
    [Fact]
    public void The_build_finds_each_background_in_the_folders_in_order_and_reports_every_entry()
    {
        using var t = new Tablado();
        // Folders are tried in the order Fondos, MiniCg, Cgs. Plaza_Dia and Mapa each exist in two
        // of them, so the expected paths show which one wins.
        t.Escribir(Tablado.Plantilla("Plaza_Dia"), "Fondos/Plaza_Dia");
        t.Escribir(Tablado.Plantilla("Plaza_Dia"), "MiniCg/Plaza_Dia");
        t.Escribir(Tablado.Plantilla("Mapa"), "MiniCg/Mapa");
        t.Escribir(Tablado.Plantilla("Mapa"), "Cgs/Mapa");
        // A bare node under the right name doesn't count as a background, so the search goes on
        // and finds Faro in Cgs.
        t.Escribir(Node.CreateTemplate("Faro"), "Fondos/Faro");
        t.Escribir(Tablado.Plantilla("Faro"), "Cgs/Faro");
        t.Escribir(Tablado.Plantilla("Casa/Noche"), "Fondos/Casa_Noche");

        var constructor = Node.Create("Fondos");
        var admin = constructor.AddComponent<AdministradorFondos>();
        // Mapa and Suelto start with paths that have no usable document behind them, to show that
        // a build corrects or clears them. Viejo has no node below, so its path is left as it is.
        foreach (var (id, ruta) in new[] { ("Plaza_Dia", ""), ("Mapa", "Fondos/Mapa"), ("Faro", ""), ("Suelto", "Cgs/Suelto"), ("Viejo", "Fondos/Viejo"), ("Casa/Noche", "") })
            admin.listaFondos.Add(new AdministradorFondos.Fondo { id = id, Resource = ruta });
        // Nuevo has a node but no entry, so the build appends one at the end. Suelto is inactive
        // and is still processed.
        foreach (var nombre in new[] { "Plaza_Dia", "Mapa", "Faro", "Suelto", "Casa/Noche", "Nuevo" })
        {
            var n = Node.Create(nombre, constructor);
            n.AddComponent<ModeloFondo>();
            if (nombre == "Suelto") n.SetActive(false);
        }
        Log.ClearRecent();
        admin.CargarFondos();

        Assert.Equal(new[]
        {
            ("Plaza_Dia", "Fondos/Plaza_Dia"), ("Mapa", "MiniCg/Mapa"), ("Faro", "Cgs/Faro"), ("Suelto", ""),
            ("Viejo", "Fondos/Viejo"), ("Casa/Noche", "Fondos/Casa_Noche"), ("Nuevo", ""),
        }, admin.listaFondos.Select(f => (f.id, f.Resource)));
        // Seven entries give eight lines, in list order: Viejo is reported twice, the second time
        // as an error because its document doesn't exist.
        Assert.Equal(new[]
        {
            "Fondos/Plaza_Dia", "MiniCg/Mapa", "Cgs/Faro", "Suelto Sin recurso",
            "Fondos/Viejo", "ERROR: Fondos/Viejo", "Fondos/Casa_Noche", "Nuevo Sin recurso",
        }, Log.Recent);
        // Lookup ignores case and treats an underscore like a slash, so casa_noche finds
        // Casa/Noche.
        Assert.Equal("Casa/Noche", admin.GetFondo("casa_noche")!.Name);
    }

    [Fact]
    public void The_authoring_command_writes_missing_background_documents_and_the_catalogue_and_keeps_edited_ones()
    {
        // A fresh name for each run, so runs can't meet in one folder and the project's own
        // content is only copied from.
        string carpeta = Path.Combine(Path.GetTempPath(), "orvane-fondos-" + Guid.NewGuid().ToString("N"));
        try
        {
            var real = Resources.FindContentRoot();
            Directory.CreateDirectory(Path.Combine(carpeta, "Fondos", "Carteles"));
            Directory.CreateDirectory(Path.Combine(carpeta, "MiniCg"));
            foreach (var f in new[] { "Fondos/Tienda_Dia.png", "Fondos/Carteles/Tienda_Cartel_ES.png", "Fondos/Carteles/Tienda_Cartel_EN.png", "MiniCg/MiniCg02_Mapa.png" })
                File.Copy(Path.Combine(real, f), Path.Combine(carpeta, f));
            File.WriteAllText(Path.Combine(carpeta, "Fondos", "fondos.json"), """
                { "fondos": [
                  { "id": "Tienda_Dia", "tipo": "fondo", "archivo": "Fondos/Tienda_Dia.png",
                    "carteles": { "ES": { "archivo": "Fondos/Carteles/Tienda_Cartel_ES.png", "x": 560, "y": 170 },
                                  "EN": { "archivo": "Fondos/Carteles/Tienda_Cartel_EN.png", "x": 560, "y": 170 } } },
                  { "id": "MiniCg02_Mapa", "tipo": "minicg", "archivo": "MiniCg/MiniCg02_Mapa.png" }
                ] }
                """);
            var salida = new StringWriter();
            var errores = new StringWriter();
            Assert.Equal(0, Comandos.Ejecutar(new[] { "fondos", "--content", carpeta }, salida, errores));
            Assert.Equal("", errores.ToString());
            // New documents are announced first, then each catalogue entry, then the totals.
            Assert.Equal(new[]
            {
                "nuevo Fondos/Tienda_Dia", "nuevo MiniCg/MiniCg02_Mapa", "Fondos/Tienda_Dia", "MiniCg/MiniCg02_Mapa",
                "Fondos/ListadorDeFondos: 2 fondos, 2 documentos nuevos",
            }, Lineas(salida));

            // A separate store over the folder, so the checks read what the command wrote there.
            var store = new ResourceStore(carpeta);
            var listador = store.LoadDataAsset<ListadorDeFondos>("Fondos/ListadorDeFondos")!;
            Assert.Equal(new[] { ("Tienda_Dia", "Fondos/Tienda_Dia"), ("MiniCg02_Mapa", "MiniCg/MiniCg02_Mapa") }, listador.listaFondos.Select(f => (f.id, f.Resource)));
            var tienda = store.LoadTemplate("Fondos/Tienda_Dia")!;
            var modelo = tienda.GetComponent<ModeloFondo>()!;
            // Each language of "carteles" must end up as a node in that language's list.
            Assert.Equal("Cartel_ES", Assert.Single(modelo.EspVersion).Name);
            Assert.Equal("Cartel_EN", Assert.Single(modelo.EngVersion).Name);

            // A document the writer changed is kept; the catalogue is built again from what is there.
            string doc = Path.Combine(carpeta, "Fondos", "Tienda_Dia.json");
            // Renaming a node stands for a writer's edit. Had the command written the document
            // again, "Pintura" would be gone.
            File.WriteAllText(doc, File.ReadAllText(doc).Replace("\"Imagen\"", "\"Pintura\""));
            salida = new StringWriter();
            Assert.Equal(0, Comandos.Ejecutar(new[] { "fondos", "--content", carpeta }, salida, errores));
            Assert.Contains("\"Pintura\"", File.ReadAllText(doc));
            // Still two backgrounds, but none new: existing documents are counted without being
            // written.
            Assert.Equal("Fondos/ListadorDeFondos: 2 fondos, 0 documentos nuevos", Lineas(salida)[^1]);
        }
        finally
        {
            // A folder that can't be deleted must not hide the test's own result.
            try { Directory.Delete(carpeta, true); } catch (IOException) { }
            // The store is shared by the process; later tests must not be left looking into the
            // temporary folder.
            Resources.Use(new ResourceStore(Resources.FindContentRoot()));
        }
    }

    /// <summary>
    /// Trimming also drops the carriage return that Windows puts before each line feed, so the
    /// expected texts match on every platform.
    /// </summary>
    static string[] Lineas(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void The_project_catalogue_holds_every_background_document_and_each_one_shows_in_both_languages()
    {
        Log.Console = false;
        using var juego = new JuegoSinVentana(Resources.FindContentRoot());
        var listador = OrvaneEngine.listadorFondos!;
        var fondo = OrvaneEngine.controladorFondo!;
        // A lower bound, so adding backgrounds to the project doesn't break the test.
        Assert.True(listador.listaFondos.Count >= 23);
        foreach (var locale in new[] { "ES", "EN" })
        {
            AdministradorEngine.locale = locale;
            foreach (var f in listador.listaFondos)
            {
                // Cleared for each background, so an error belongs to the one being shown.
                Log.ClearRecent();
                fondo.SetFondo(f.id);
                Assert.Equal(f.id, fondo.modeloBack!.Node.Name);
                Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
            }
        }
        // The language is static and would otherwise stay at EN.
        AdministradorEngine.locale = "ES";
        var tienda = listador.GetFondo("tienda/noche")!.GetComponent<ModeloFondo>()!;
        Assert.NotEmpty(tienda.EspVersion);
        Assert.NotEmpty(tienda.EngVersion);
    }
}
