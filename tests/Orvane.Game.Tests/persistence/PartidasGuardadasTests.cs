/*
 * Saves and loads story slots in a game run without a window, and checks each save in three
 * places: the record in memory, the JSON handed to the upload recorder and the slots file in the
 * test's data folder. Most tests start from EnLaSegundaLinea, which leaves the demo chapter on a
 * known line, then call Save or CargarPartida and compare the engine's state. The engine, the
 * upload hook, the log and the device clock are reached through shared or static members, so a
 * game has to be created before Partidas is read. Tests that stand for a second run dispose the
 * first game, call AbrirAlmacenes and only then create another.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvane.Core;
using Orvane.Core.Audio;
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;
using Partida = Orvane.Game.Persistence.PartidasGuardadas.Partida;

namespace Orvane.Game.Tests.Persistence;

/// <summary>Saving and loading slots in the game scene with the demo chapter, and the slots file.</summary>
public sealed class PartidasGuardadasTests : Arranque
{
    /// <summary>
    /// Looked up at each use, so after a second game is created in the same test it refers to that
    /// game's slots and not to the first one's.
    /// </summary>
    static PartidasGuardadas Partidas => OrvaneEngine.partidasGuardadas!;

    // The demo chapter played to its second line: background, music and Ilvana on stage.
    JuegoSinVentana EnLaSegundaLinea()
    {
        var juego = Juego();
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion("tap,tap,wait:2");
        // These two checks pin the starting point the tests rely on. If the demo chapter changes
        // so that nobody has entered or no music plays by now, the failure shows here and not as a
        // puzzling difference in a saved record.
        Assert.Contains(juego.Lineas, l => l.StartsWith("EntrarPersonaje", StringComparison.Ordinal));
        Assert.Equal("Calma", OrvaneEngine.administradorSonidos!.musicaActual);
        return juego;
    }

    /// <summary>
    /// The culture changes only the separators: de-DE writes 02.03.2024 where the others write
    /// 02/03/2024. For fa-IR the year must stay 2024, since its own calendar would give 1402.
    /// </summary>
    [Theory]
    [InlineData("", "Cap 1", "Cap 1 - 02/03/2024 14:05:09")]
    [InlineData("", "", " - 02/03/2024 14:05:09")]
    [InlineData("de-DE", "Cap 1", "Cap 1 - 02.03.2024 14:05:09")]
    // A culture whose own calendar is another: the separators are the culture's, the date Gregorian.
    [InlineData("fa-IR", "Cap 1", "Cap 1 - 02/03/2024 14:05:09")]
    public void The_slot_label_is_the_name_and_the_save_time_in_the_device_culture(string cultura, string nombre, string etiqueta)
    {
        using var juego = EnLaSegundaLinea();
        // Switched after the chapter is already playing, so the label must follow the culture in
        // force when Save runs, not the one the game started with.
        CultureInfo.CurrentCulture = new CultureInfo(cultura);

        Partidas.Save(3, nombre);

        Assert.Equal(etiqueta, Partidas.GetPartida(3).fechaGuardado);
    }

    [Fact]
    public void Saving_with_no_story_running_does_nothing()
    {
        var subida = new SubidaAnotada();
        PartidasGuardadas.Subida = subida;
        using var juego = Juego();

        // A game exists but no chapter was started, so there is nothing to capture: the slot stays
        // empty, nothing is uploaded and the slots file is not even created.
        Partidas.Save(0, "Nada");

        Assert.True(Partidas.GetPartida(0).Vacia);
        Assert.Empty(subida.Envios);
        Assert.False(File.Exists(Path.Combine(Carpeta, PartidasGuardadas.NombreArchivo)));
    }

    [Fact]
    public void A_save_captures_the_story_and_writes_the_record_in_the_order_of_its_fields()
    {
        var subida = new SubidaAnotada();
        PartidasGuardadas.Subida = subida;
        using var juego = EnLaSegundaLinea();
        // Gives the variable a value chosen by the test, so the 4 found in the record must come
        // from the live variables.
        OrvaneEngine.administradorVariables!.AsignarVariable("VEX", 4);

        Partidas.Save(5, "Plaza");

        // Assert.Single returns the only upload and also fails if one save sends twice.
        var (json, slot) = Assert.Single(subida.Envios);
        Assert.Equal(5, slot);
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        // The nine members of the record in their order; the save's revision, the rollback history and the thumbnail follow them.
        Assert.Equal(new[] { "fechaGuardado", "posicion", "nombreElegido", "musica", "listaVariables", "idFondoActual", "listaPosiciones", "listaPersonaje", "capitulo", "revision", "retroceso", "efectos", "miniatura" },
            r.EnumerateObject().Select(p => p.Name));
        Assert.True(r.GetProperty("revision").GetInt64() > 0);
        Assert.Equal("INTRODUCCION", r.GetProperty("capitulo").GetString());
        Assert.Equal("Calma", r.GetProperty("musica").GetString());
        Assert.Equal("Plaza_Noche", r.GetProperty("idFondoActual").GetString());
        Assert.Equal("Ilvana", r.GetProperty("nombreElegido").GetString());
        // The place in the story is stored as the instance number of the current action. Loading
        // looks that number up again in the chapter, so it must match the runner's cursor exactly.
        Assert.Equal(OrvaneEngine.administradorEngine!.accion!.GetInstancia(), r.GetProperty("posicion").GetInt32());
        var vex = r.GetProperty("listaVariables").EnumerateArray().Single(v => v.GetProperty("idVariable").GetString() == "VEX");
        Assert.Equal(new[] { "idVariable", "valor" }, vex.EnumerateObject().Select(p => p.Name));
        Assert.Equal(4, vex.GetProperty("valor").GetInt32());
        var posiciones = r.GetProperty("listaPosiciones").EnumerateArray().ToList();
        Assert.All(posiciones, p => Assert.Equal(new[] { "idPosicion", "posicion", "oculto" }, p.EnumerateObject().Select(x => x.Name)));
        // The image is never written: a fixed placeholder stands in its place.
        Assert.All(posiciones, p => Assert.Equal(JsonValueKind.Null, p.GetProperty("posicion").ValueKind));
        // Ilvana stands at MedioMedio, so that position must be saved as not hidden.
        Assert.False(posiciones.Single(p => p.GetProperty("idPosicion").GetString() == "MedioMedio").GetProperty("oculto").GetBoolean());
        // Characters are listed under their own key, IlvanaC, which differs from the Ilvana stored
        // in nombreElegido.
        var ilvana = r.GetProperty("listaPersonaje").EnumerateArray().Single(p => p.GetProperty("nombre").GetString() == "IlvanaC");
        Assert.Equal(new[] { "nombre", "listaEstados", "estadoPJ", "posicion", "tieneHD" }, ilvana.EnumerateObject().Select(p => p.Name));
        Assert.Equal("MedioMedio", ilvana.GetProperty("posicion").GetString());
        Assert.Equal("Serio", ilvana.GetProperty("estadoPJ").GetString());
        Assert.Empty(ilvana.GetProperty("listaEstados").EnumerateArray());
        Assert.False(ilvana.GetProperty("tieneHD").GetBoolean());

        // The whole table is written, not just the used slots: one save still gives 25 entries in
        // lista, so an entry's index is its slot number.
        using var tabla = JsonDocument.Parse(Partidas.SaveDataToString());
        Assert.Equal(new[] { "lista", "IdUsuario", "sincronizacion" }, tabla.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(25, tabla.RootElement.GetProperty("lista").GetArrayLength());
    }

    [Fact]
    public void Saving_twice_into_one_slot_replaces_the_record_and_sends_it_again()
    {
        var subida = new SubidaAnotada();
        PartidasGuardadas.Subida = subida;
        using var juego = EnLaSegundaLinea();

        Partidas.Save(2, "Primera");
        juego.Guion("tap,tap,wait:2");
        // The device clock stands still unless moved, so a minute is added to tell the two labels
        // apart: 14:05:09 becomes 14:06:09.
        Dispositivo.LocalTime = Dispositivo.LocalTime.AddMinutes(1);
        Partidas.Save(2, "Segunda");

        Assert.Equal(new[] { 2, 2 }, subida.Envios.Select(e => e.Slot));
        Assert.NotEqual(subida.Envios[0].Json, subida.Envios[1].Json);
        Assert.Equal("Segunda - 02/03/2024 14:06:09", Partidas.GetPartida(2).fechaGuardado);
        // Serialising the stored record again must give the text of the second upload, so what was
        // sent and what the slot holds cannot drift apart.
        Assert.Equal(subida.Envios[1].Json, JsonRecord.ToJson(Partidas.GetPartida(2)));
        Assert.Equal(1, Partidas.listaPartidas.lista.Count(p => !p.Vacia));
    }

    [Theory]
    [InlineData("EN", "No Data")]
    [InlineData("ES", "Sin Datos")]
    public void The_save_screen_shows_every_slot_with_its_label_or_the_empty_text(string idioma, string vacio)
    {
        using var juego = EnLaSegundaLinea();
        AdministradorEngine.locale = idioma;
        Partidas.Save(0, "Cap 1");

        Partidas.AbrirPantalla(guardar: true);

        var slots = Partidas.CanvasGUI!.GetComponentsInChildren<UISlotGuardado>();
        // Slot numbers must run from 0 to 24 in the order of the nodes, because the checks below
        // use the index in this array as the slot number.
        Assert.Equal(Enumerable.Range(0, 25), slots.Select(s => s.slotNumber));
        Assert.Equal("Cap 1 - 02/03/2024 14:05:09", slots[0].textoFecha!.text);
        Assert.All(slots.Skip(1), s => Assert.Equal(vacio, s.textoFecha!.text));
    }

    /// <summary>
    /// NOEXISTE is paired with 1003, a position that does load in INTRODUCCION, so only the chapter
    /// is at fault there. The last two rows do the reverse: a real chapter with positions it does
    /// not hold.
    /// </summary>
    [Theory]
    [InlineData("", 987654321)]
    [InlineData("NOEXISTE", 1003)]
    [InlineData("INTRODUCCION", 987654321)]
    [InlineData("INTRODUCCION", -1)]
    public void A_record_that_cannot_be_played_logs_Partida_invalida_and_leaves_the_game_as_it_was(string capitulo, int posicion)
    {
        using var juego = EnLaSegundaLinea();
        var motor = OrvaneEngine.administradorEngine!;
        // Taken before the load and compared member by member afterwards: a refused record must
        // leave the cursor, the music and the first node of the stage as they were.
        var antes = (motor.objAccion, motor.accion, OrvaneEngine.administradorSonidos!.musicaActual, motor.raizJuego!.GetChild(0));
        // Puts the record straight into the slot, because Save only captures a running story and
        // could not produce one like this.
        Partidas.PonerPartida(7, new Partida { fechaGuardado = "Rota - 01/01/2024 00:00:00", capitulo = capitulo, posicion = posicion });
        // Clears what starting the game may have logged, so the single error expected below can
        // only come from the load.
        Log.ClearRecent();

        Partidas.CargarPartida(7);

        Assert.Equal("ERROR: Partida invalida", Assert.Single(Errores()));
        Assert.True(motor.engineIniciado);
        Assert.Equal(antes, (motor.objAccion, motor.accion, OrvaneEngine.administradorSonidos.musicaActual, motor.raizJuego.GetChild(0)));
        // The comparison above shows that it is the same node; this shows that the load did not
        // destroy it on the way.
        Assert.False(antes.Item4.IsDestroyed);
    }

    [Fact]
    public void Loading_an_empty_slot_does_nothing()
    {
        using var juego = EnLaSegundaLinea();
        var objAccion = OrvaneEngine.administradorEngine!.objAccion;
        Log.ClearRecent();

        Partidas.CargarPartida(9);

        Assert.Same(objAccion, OrvaneEngine.administradorEngine.objAccion);
        Assert.Empty(Errores());
    }

    [Fact]
    public void A_record_without_music_stops_the_music_and_a_variable_it_does_not_list_keeps_its_value()
    {
        using var juego = EnLaSegundaLinea();
        Partidas.Save(1, "Sin musica");
        // GetPartida hands out the record the slot holds, so the edits below are what
        // CargarPartida reads.
        var p = Partidas.GetPartida(1);
        p.musica = "";
        p.listaVariables.RemoveAll(v => v.idVariable == "MAIN");
        p.listaVariables.Single(v => v.idVariable == "VEX").valor = 3;
        var variables = OrvaneEngine.administradorVariables!;
        // MAIN was removed from the record and is set to 12 after the save, so finding 12 after
        // the load shows that unlisted variables are left alone. VEX is listed with 3 and must be
        // overwritten.
        variables.AsignarVariable("MAIN", 12);
        var sonidos = OrvaneEngine.administradorSonidos!;
        // Music is recognised as a source that plays in a loop. One must be playing now, or its
        // absence after the load would prove nothing.
        Assert.Contains(sonidos.Node.GetComponents<AudioSource>(), s => s.isPlaying && s.loop);

        Partidas.CargarPartida(1);

        Assert.Equal("", sonidos.musicaActual);
        Assert.DoesNotContain(sonidos.Node.GetComponents<AudioSource>(), s => s.isPlaying && s.loop);
        Assert.Equal(12, variables.GetVariableValue("MAIN"));
        Assert.Equal(3, variables.GetVariableValue("VEX"));
        Assert.True(OrvaneEngine.administradorEngine!.engineIniciado);
    }

    [Fact]
    public void Members_missing_from_a_record_read_as_empty_texts()
    {
        // Only the label, the position and the chapter are given. The texts left out must read as
        // empty, not null, and the record must still load.
        var p = JsonRecord.FromJson<Partida>("{\"fechaGuardado\":\"Vieja - 01/01/2023 10:00:00\",\"posicion\":1003,\"capitulo\":\"INTRODUCCION\"}");
        Assert.Equal(("", "", ""), (p.musica, p.nombreElegido, p.idFondoActual));

        using var juego = EnLaSegundaLinea();
        Partidas.PonerPartida(4, p);
        Partidas.CargarPartida(4);

        Assert.Empty(Errores());
        Assert.Equal("", OrvaneEngine.administradorSonidos!.musicaActual);
        // No saved name: the story speaks of the default name, as a start with an empty name entry does.
        Assert.Equal("Ilvana", OrvaneEngine.controladorDialogos!.NombreProtaElegido);
        Assert.Equal(1003, OrvaneEngine.administradorEngine!.accion!.GetInstancia());
    }

    [Fact]
    public void The_slots_file_keeps_the_saves_for_the_next_run_and_a_bad_record_is_put_aside_alone()
    {
        // The first run is disposed before the file is edited, so the changes are made to what a
        // finished run leaves on disk.
        using (var juego = EnLaSegundaLinea())
        {
            Partidas.Save(0, "Uno");
            Partidas.Save(6, "Seis");
            Partidas.Save(24, "Ultimo");
        }
        string ruta = Path.Combine(Carpeta, PartidasGuardadas.NombreArchivo);
        // Slot 6's record is broken by hand: a number where a text belongs.
        string texto = File.ReadAllText(ruta);
        // Finds slot 6's record by the start of its label, which is the name given to Save.
        int seis = texto.IndexOf("\"fechaGuardado\":\"Seis", StringComparison.Ordinal);
        // IndexOf gives -1 when the text is absent, and the slicing below needs a real position.
        Assert.True(seis > 0);
        // Turns "fechaGuardado":"Seis… into "fechaGuardado":66,"x":"Seis…. The file is still
        // well-formed JSON, so only this one record fails to read, and the x member marks it for
        // the check on the copy.
        texto = texto[..seis] + "\"fechaGuardado\":66,\"x\":\"Seis" + texto[(seis + "\"fechaGuardado\":\"Seis".Length)..];
        File.WriteAllText(ruta, texto);
        // Opens the stores again so that the next game reads the edited file as a new run would.
        AbrirAlmacenes();
        Log.ClearRecent();

        using var otra = Juego();

        // The slots on both sides of the broken one must survive under their own numbers; dropping
        // record 6 from the list would shift slot 24.
        Assert.StartsWith("Uno - ", Partidas.GetPartida(0).fechaGuardado);
        Assert.StartsWith("Ultimo - ", Partidas.GetPartida(24).fechaGuardado);
        Assert.True(Partidas.GetPartida(6).Vacia);
        Assert.Contains(Errores(), l => l.Contains("slot 6", StringComparison.Ordinal));
        string aparte = Assert.Single(Directory.GetFiles(Carpeta, PartidasGuardadas.NombreArchivo + ".slot6.corrupt-*"));
        Assert.Contains("\"x\":\"Seis", File.ReadAllText(aparte));
    }

    [Fact]
    public void A_slots_file_that_does_not_read_is_put_aside_and_the_game_starts_with_empty_slots()
    {
        string ruta = Path.Combine(Carpeta, PartidasGuardadas.NombreArchivo);
        // The text stops in the middle of a string, so no record can be recovered, unlike the case
        // of one bad slot. It is written before Juego() because the slots are read as the game
        // starts.
        File.WriteAllText(ruta, "{\"lista\":[{\"fechaGuardado\":\"medio");

        using var juego = Juego();

        Assert.All(Enumerable.Range(0, 25), i => Assert.True(Partidas.GetPartida(i).Vacia));
        Assert.Single(Errores(), l => l.Contains("Partidas corruptas", StringComparison.Ordinal));
        // The whole file is moved away under a .corrupt- name without a slot number, so the next
        // save does not overwrite the unreadable data.
        Assert.False(File.Exists(ruta));
        Assert.Single(Directory.GetFiles(Carpeta, PartidasGuardadas.NombreArchivo + ".corrupt-*"));
    }

    [Fact]
    public void The_password_is_never_in_plain_text_in_any_file_of_the_data_folder()
    {
        const string clave = "Clave-Secreta-9731";
        using (var juego = EnLaSegundaLinea())
        {
            var red = OrvaneEngine.administradorRed!;
            red.usuario = "ana";
            red.password = clave;
            red.Logeado = true;
            OrvaneEngine.administracionOpcionesJuego!.GuardarInfo();
            Partidas.Save(0, "Uno");
            // Quits like a real run, so whatever is written on leaving is also on disk before the
            // folder is searched.
            Dispositivo.Quit();
        }

        var archivos = Directory.GetFiles(Carpeta, "*", SearchOption.AllDirectories);
        // Both files must be there, or the search below could pass without having looked at the
        // preferences or the slots.
        Assert.Contains(archivos, f => f.EndsWith(CarpetaDatos.ArchivoPreferencias, StringComparison.Ordinal));
        Assert.Contains(archivos, f => f.EndsWith(PartidasGuardadas.NombreArchivo, StringComparison.Ordinal));
        foreach (var f in archivos)
        {
            var bytes = File.ReadAllBytes(f);
            // Looks for the password as UTF-8 bytes, as UTF-16 bytes and as the Base64 of its
            // UTF-8 bytes, so a merely re-encoded copy is found too.
            foreach (var forma in new[] { Encoding.UTF8.GetBytes(clave), Encoding.Unicode.GetBytes(clave), Encoding.UTF8.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(clave))) })
                Assert.True(bytes.AsSpan().IndexOf(forma) < 0, $"{Path.GetFileName(f)} holds the password");
        }
        Assert.Equal("ana", Prefs.GetString("U", ""));

        // The next run reads it back from the protected store.
        AbrirAlmacenes();
        using var otra = Juego();
        Assert.Equal(clave, OrvaneEngine.administradorRed!.password);
    }
}
