using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Orvane.Core.Content;
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online;
using Orvane.Game.Persistence;
using static Orvane.Game.Persistence.PartidasGuardadas;

namespace Orvane.Game.Tests.Persistence;

/// <summary>
/// What the game writes to disk, byte for byte as the build before field access was generated at build
/// time wrote it: every shipped document read and written back, save records, the CG file, the pending
/// uploads, a chapter export line and the preferences file. The expected files in bytes-guardados/ were
/// written by that build; a player's saves and a writer's documents must read and write the same. A change
/// of the content or of what a record holds is taken in by running these tests once with
/// ORVANE_UPDATE_EXPECTED=1 and reading the diff of bytes-guardados/ before committing it.
/// </summary>
public sealed class BytesGuardadosTests : Arranque
{
    static string Esperados => Path.GetFullPath(Path.Combine(Contenido, "..", "tests", "Orvane.Game.Tests", "persistence", "bytes-guardados"));

    static void Comparar(string archivo, string escrito)
    {
        string ruta = Path.Combine(Esperados, archivo);
        if (Environment.GetEnvironmentVariable("ORVANE_UPDATE_EXPECTED") == "1") File.WriteAllText(ruta, escrito, new UTF8Encoding(false));
        string esperado = File.ReadAllText(ruta, new UTF8Encoding(false));
        Assert.Equal(esperado, escrito);
    }

    static string Huella(string texto) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(texto)));

    [Fact]
    public void Every_shipped_document_is_written_back_as_before()
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        var store = new ResourceStore(Contenido);
        var lineas = new StringBuilder();
        int arboles = 0, datos = 0;
        foreach (var archivo in Directory.GetFiles(Contenido, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string ruta = Path.GetRelativePath(Contenido, archivo).Replace('\\', '/');
            string texto = File.ReadAllText(archivo);
            using var doc = JsonDocument.Parse(texto);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) continue;
            string escrito;
            if (doc.RootElement.TryGetProperty("asset", out _))
            {
                escrito = DocumentWriter.WriteAsset(DocumentReader.ReadAsset(texto, ruta, store));
                datos++;
            }
            else if (doc.RootElement.TryGetProperty("components", out _) || doc.RootElement.TryGetProperty("children", out _))
            {
                escrito = DocumentWriter.Write(DocumentReader.ReadNodeTree(texto, ruta, store));
                arboles++;
            }
            else continue;
            lineas.Append(Huella(escrito)).Append("  ").Append(ruta).Append('\n');
        }
        Assert.True(arboles > 20 && datos > 0, $"only {arboles} node trees and {datos} data assets found in {Contenido}");
        Comparar("documentos.sha256", lineas.ToString());
    }

    [Fact]
    public void Save_records_the_cg_file_pending_uploads_and_an_export_line_are_written_as_before()
    {
        var slots = new EstructuraPartidas { IdUsuario = "ana@ejemplo.es", sincronizacion = 638_400_000_000_000_000 };
        slots.lista[0] = new Partida
        {
            fechaGuardado = "Capítulo 1 - 02/03/2024 14:05:09",
            posicion = 1003,
            nombreElegido = "Ilvana \"la bruma\"",
            musica = "Calma",
            listaVariables = [new AdministradorVariables.Variable { idVariable = "CONFIANZA", valor = -3 }, new AdministradorVariables.Variable { idVariable = "ñandú", valor = int.MaxValue }],
            idFondoActual = "PlazaNoche",
            listaPosiciones = [new Orvane.Game.Characters.ControladorPersonaje.Posicion { idPosicion = "IZQ", oculto = false }],
            listaPersonaje = [new Orvane.Game.Characters.AdministradorPersonajes.Personaje { nombre = "Betra", estadoPJ = "Feliz" }],
            capitulo = "INTRODUCCION",
        };
        var cgs = new ArchivoCgs { cgs = [new CgLocal { cg = "CG_Plaza", pendiente = true }, new CgLocal { cg = "CG_Río" }] };
        var pendientes = new SubidasPendientes.Registro { cuentas = [new SubidasPendientes.RegistroCuenta { cuenta = "7", slots = [0, 24] }] };
        var linea = new Capitulo.Exportable { nombre = "LABEL: inicio", componentes = [new Capitulo.Componente { tipo = "Label", json = "{\"idLabel\":\"inicio\",\"InstanciaID\":4}" }] };

        string escrito = string.Join('\n', JsonRecord.ToJson(slots), JsonRecord.ToJson(slots.lista[0]), JsonRecord.ToJson(cgs), JsonRecord.ToJson(pendientes), JsonRecord.ToJson(linea)) + "\n";
        Comparar("registros.json", escrito);
        // And each reads back into the same text.
        Assert.Equal(JsonRecord.ToJson(slots), JsonRecord.ToJson(JsonRecord.FromJson<EstructuraPartidas>(JsonRecord.ToJson(slots))));
    }

    [Fact]
    public void The_preferences_file_is_written_as_before()
    {
        string archivo = Path.Combine(Carpeta, "prefs-bytes.txt");
        var prefs = new PreferencesStore(archivo);
        prefs.SetString("LOCALE", "ES");
        prefs.SetInt("TextSpeed", 3);
        prefs.SetFloat("VolumenMusica", 0.75f);
        prefs.SetString("Nombre", "Ilvana \"la bruma\" ñ\n2");
        Assert.True(prefs.Save());
        Comparar("preferencias.txt", Encoding.UTF8.GetString(File.ReadAllBytes(archivo)));
    }
}
