/*
 * Runs the character registry of a small fixture (Ana, Beto and Carla, in that order) through
 * lookups, setters, the state sync and a save and load. xUnit builds a new instance of the class
 * for each test, so every test starts with its own fixture and Dispose tears it down. R is that
 * fixture's registry, and the records it returns are checked field by field. The save test alone
 * also looks at the stage, because loading has to draw sprites there as well as fill in fields.
 */
using Orvane.Core;
using Orvane.Core.UI;
using Orvane.Game.Characters;
using Personaje = Orvane.Game.Characters.AdministradorPersonajes.Personaje;

namespace Orvane.Game.Tests.Characters;

/// <summary>The character registry: lookups, setters and their tie rules, resources and the authoring sync.</summary>
public sealed class AdministradorPersonajesTests : IDisposable
{
    readonly EscenarioPersonajes e = new();

    public void Dispose() => e.Dispose();

    AdministradorPersonajes R => e.Registro;

    [Fact]
    public void Names_match_without_case_the_first_record_wins_lookups_and_every_record_takes_a_setter()
    {
        // This record differs from the fixture's "Ana" only in case and comes last in the list, so
        // a lookup has to prefer the earlier one while a setter reaches both.
        var segunda = new Personaje { nombre = "ANA" };
        R.listaPersonajes.Add(segunda);

        Assert.Same(R.listaPersonajes[0], R.GetPjById("aNa"));
        R.SetEstadoToId("Feliz", "ana");
        R.SetPositionToId("CERCA", "ana");
        Assert.All(new[] { R.listaPersonajes[0], segunda }, pj => Assert.Equal(("Feliz", "CERCA"), (pj.estadoPJ, pj.posicion)));

        // The one exact comparison: only the record spelled "ANA" leaves.
        R.ResetearPosicionPersonaje("ANA");
        Assert.Equal("CERCA", R.listaPersonajes[0].posicion);
        Assert.Equal("", segunda.posicion);
        R.ResetearPosicionPersonaje("beto");
        Assert.Equal("CERCA", R.listaPersonajes[0].posicion);
    }

    [Fact]
    public void Looking_up_the_empty_position_finds_the_first_character_off_stage()
    {
        // Putting Ana on stage leaves Beto, at index 1, as the first record whose position is
        // empty. Without this step the lookup would stop at Ana.
        R.SetPositionToId("MedioMedio", "Ana");
        Assert.Same(R.listaPersonajes[1], R.GetPjByPosition(""));
        Assert.Same(R.listaPersonajes[0], R.GetPjByPosition("mediomedio"));

        // The reset empties every state and position, so nobody stands at MedioMedio and the
        // lookup falls back to a blank record outside the list.
        R.InicializarPersonajes();
        var nadie = R.GetPjByPosition("MedioMedio");
        Assert.DoesNotContain(nadie, R.listaPersonajes);
        Assert.Equal(("Sin nombre", "", "", false), (nadie.nombre, nadie.estadoPJ, nadie.posicion, nadie.tieneHD));
        Assert.All(R.listaPersonajes, pj => Assert.Equal(("", ""), (pj.estadoPJ, pj.posicion)));
    }

    [Fact]
    public void An_unknown_name_gives_a_blank_record_that_is_not_kept_and_has_no_sprite()
    {
        var nadie = R.GetPjById("Zoe");
        // Writing to the blank record must not show up in later lookups: the next GetPjById for
        // "Zoe" again has an empty position.
        nadie.SetPosition("CERCA");

        Assert.Equal("Sin nombre", R.GetPjById("Zoe").nombre);
        Assert.Equal("", R.GetPjById("Zoe").posicion);
        Assert.Null(nadie.creadorPersonajes);
        Assert.Null(nadie.creadorPersonajesHD);
        Assert.Equal(3, R.listaPersonajes.Count);
        Assert.Empty(Log.Recent);
    }

    [Fact]
    public void Sprite_resources_come_from_the_character_name_and_the_close_up_suffix()
    {
        var ana = R.GetPjById("Ana");
        Assert.Equal("Ana", ana.creadorPersonajes!.Node.Name);
        Assert.Equal("Ana_HD", ana.creadorPersonajesHD!.Node.Name);
        // Beto is marked tieneHD but has no "Beto_HD" document, and Carla has no document at all.
        // Both cases give null, and no error is logged.
        Assert.Null(R.GetPjById("Beto").creadorPersonajesHD);
        Assert.Null(R.GetPjById("Carla").creadorPersonajes);
        Assert.Empty(e.Errores());
    }

    [Fact]
    public void Older_state_sprites_are_found_by_id_without_case()
    {
        var sprite = new Sprite();
        R.GetPjById("Ana").listaEstados.Add(new Personaje.Estado { id = "Feliz", sprite = sprite });
        Assert.Same(sprite, R.GetPjById("Ana").GetSpriteById("FELIZ"));
        Assert.Null(R.GetPjById("Ana").GetSpriteById("Triste"));
    }

    [Fact]
    public void Syncing_states_from_the_sprite_adds_the_missing_reports_the_unknown_and_sorts_by_case()
    {
        var ana = R.GetPjById("Ana");
        ana.listaEstados.Add(new Personaje.Estado { id = "viejo" });
        ana.listaEstados.Add(new Personaje.Estado { id = "FELIZ" });

        // The argument is an index into listaPersonajes, so 0 is Ana. Her sprite offers Normal and
        // Feliz, and only Normal is missing, which takes the list from two entries to three.
        R.UIGetEstadosFromCreador(0);

        // "FELIZ" already stands for Feliz; "viejo" is reported and kept; sorted case-sensitively.
        Assert.Equal(new[] { "FELIZ", "Normal", "viejo" }.OrderBy(s => s, StringComparer.CurrentCulture), ana.listaEstados.Select(s => s.id));
        Assert.Equal(new[] { "ERROR: No existe: Ana viejo" }, e.Errores());
    }

    [Fact]
    public void Syncing_a_character_without_sprite_only_sorts()
    {
        var carla = R.GetPjById("Carla");
        carla.listaEstados.Add(new Personaje.Estado { id = "b" });
        carla.listaEstados.Add(new Personaje.Estado { id = "a" });
        // Index 2 is Carla. With no sprite to compare against, "a" and "b" are neither reported
        // nor removed, only put in order.
        R.UIGetEstadosFromCreador(2);
        Assert.Equal(new[] { "a", "b" }, carla.listaEstados.Select(s => s.id));
        Assert.Empty(e.Errores());
    }

    [Fact]
    public void A_save_copies_name_state_and_position_and_loading_applies_them_by_name()
    {
        R.SetPositionToId("CERCA", "Ana");
        R.SetEstadoToId("Feliz", "Ana");
        var copias = R.CopiasGuardado();
        Assert.Equal(new[] { ("Ana", "Feliz", "CERCA"), ("Beto", "", ""), ("Carla", "", "") }, copias.Select(c => (c.nombre, c.estadoPJ, c.posicion)));
        // A copy carries just the three saved fields: its state list is empty and tieneHD is false
        // even for Ana, whose own record has it set.
        Assert.All(copias, c => Assert.Empty(c.listaEstados));
        Assert.All(copias, c => Assert.False(c.tieneHD));

        // Clearing the registry first proves that what is read afterwards came from the copies.
        // The added "Borrada" matches no character, so loading has to pass over it and leave
        // LEJOS1 empty.
        R.InicializarPersonajes();
        copias.Add(new Personaje { nombre = "Borrada", posicion = "LEJOS1" });
        R.AplicarGuardado(copias, e.Escenario);

        Assert.Equal(("Feliz", "CERCA"), (R.GetPjById("Ana").estadoPJ, R.GetPjById("Ana").posicion));
        // These are the parts of Feliz, so loading also drew Ana at CERCA with her saved
        // expression.
        Assert.Equal(new[] { "OjosCerrados", "BocaSonrisa" }, EscenarioPersonajes.Activas(e.En("CERCA")!));
        Assert.Null(e.En("LEJOS1"));
    }
}
