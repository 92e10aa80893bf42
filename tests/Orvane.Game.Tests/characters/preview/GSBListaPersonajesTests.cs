/*
 * Exercises GSBListaPersonajes together with its GSBCambiarParte selectors on a screen that
 * PantallaPreview builds in code. The helper activates the screen and steps one frame before
 * returning, so the first preview is already up when a test begins. A test then presses selectors
 * or calls the list directly and checks the instance, the groups, the chosen parts and the log.
 * Groups are handed to selectors by position, and index -1 with an empty string stands for no part
 * chosen.
 */
using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Core.Input;
using Orvane.Game.Characters.Preview;

namespace Orvane.Game.Tests.Characters.Preview;

/// <summary>The preview of one character: building it, its groups and selectors, cycling parts, changing character and quitting.</summary>
public sealed class GSBListaPersonajesTests
{
    [Fact]
    public void The_first_preview_has_nothing_to_replace_and_shows_only_the_fixed_parts()
    {
        using var p = new PantallaPreview(selectores: 3);

        Assert.Empty(p.Errores());
        Assert.Equal("Kira", p.Nombre.text);
        Assert.Equal(1, p.Lista.Node.ChildCount);
        Assert.Same(p.Lista.currentPJ, p.Lista.Node.GetChild(0));
        Assert.Equal(new[] { "Ojos", "Boca", "Cartel" }, p.Lista.listaPartes.Select(g => g.idParte));
        Assert.Empty(p.Activas());
        // The base belongs to the fixed parts: it is visible although Activas, which lists only
        // switchable parts, is empty.
        Assert.True(p.Actual.Node.Find("Cuerpo/Base")!.ActiveSelf);
        // The list holds one entry per selector, with an empty string where nothing is chosen.
        Assert.Equal(new[] { "", "", "" }, p.Lista.lista);
    }

    [Fact]
    public void With_more_groups_than_selectors_the_last_groups_are_not_offered_and_their_parts_go_off()
    {
        // Kira has three groups, so with two selectors the third, Cartel, is left without one.
        using var p = new PantallaPreview(selectores: 2);

        Assert.Equal(new[] { "OjosAbiertos", "OjosCerrados" }, p.Selectores[0].partes);
        Assert.Equal(new[] { "BocaSeria", "BocaSonrisa" }, p.Selectores[1].partes);
        // The sign was authored shown; no selector offers it, and the choice shows exactly what was chosen.
        Assert.False(p.Actual.Node.Find("Cartel/Letrero")!.ActiveSelf);

        p.Pulsar(0, "next,next");
        // Stepping back from no part lands on the last one, index 1, while the two steps forward
        // above go through 0 to the same index in the other group.
        p.Pulsar(1, "prev");
        Assert.Equal(new[] { "OjosCerrados", "BocaSonrisa" }, p.Activas());
        // Fixed parts keep their authored state: the base shown, the blush hidden.
        Assert.True(p.Actual.Node.Find("Cuerpo/Base")!.ActiveSelf);
        Assert.False(p.Actual.Node.Find("Extras/Rubor")!.ActiveSelf);
    }

    [Fact]
    public void Selectors_beyond_the_groups_stay_empty_and_cycling_them_chooses_nothing()
    {
        // Five selectors over three groups leave those at indexes 3 and 4 with no parts to offer.
        using var p = new PantallaPreview(selectores: 5);

        Assert.Empty(p.Selectores[3].partes);
        Assert.Empty(p.Selectores[4].partes);
        p.Pulsar(3, "next");
        p.Pulsar(4, "prev");
        // With no parts the index must stay at -1 in both directions; any other value would point
        // into an empty list.
        Assert.Equal(-1, p.Selectores[3].indice);
        Assert.Equal(-1, p.Selectores[4].indice);
        Assert.Equal(new[] { "", "", "", "", "" }, p.Lista.lista);
    }

    /// <summary>
    /// Ojos has two parts, so the cycle has three positions. Forward it runs -1, 0, 1, -1 and
    /// backward -1, 1, 0, -1, which is why three presses either way return to no part.
    /// </summary>
    [Theory]
    [InlineData("prev", 1, "OjosCerrados")]
    [InlineData("next", 0, "OjosAbiertos")]
    [InlineData("next,next", 1, "OjosCerrados")]
    [InlineData("next,next,next", -1, "")]
    [InlineData("prev,prev,prev", -1, "")]
    [InlineData("prev,next", -1, "")]
    [InlineData("next,reset", -1, "")]
    public void A_selector_cycles_through_no_part_then_every_part_of_its_group(string guion, int indice, string mostrado)
    {
        using var p = new PantallaPreview(selectores: 3);

        p.Pulsar(0, guion);

        Assert.Equal(indice, p.Selectores[0].indice);
        Assert.Equal(mostrado, p.Selectores[0].TextoMostrado);
        Assert.Equal(mostrado == "" ? Array.Empty<string>() : new[] { mostrado }, p.Activas());
        Assert.Equal(mostrado, p.Lista.lista[0]);
    }

    [Fact]
    public void Changing_character_replaces_the_instance_at_once_resets_the_selectors_and_wraps_at_both_ends()
    {
        using var p = new PantallaPreview(3, "Kira", "Lia");
        p.Pulsar(0, "next");
        // The old instance is kept here because currentPJ will point to the new one after the
        // change.
        var kira = p.Lista.currentPJ!;

        p.Lista.NextPJ();
        // No frame is stepped between the change and this check, so the old instance has to be
        // destroyed within the call itself.
        Assert.True(kira.IsDestroyed);
        Assert.Equal(1, p.Lista.Node.ChildCount);
        Assert.Equal("Lia", p.Nombre.text);
        Assert.Equal(new[] { -1, -1, -1 }, p.Selectores.Select(s => s.indice));
        // The groups listed follow the character and not the selectors: Gafas appears although
        // only three selectors exist.
        Assert.Equal(new[] { "Ojos", "Boca", "Cartel", "Gafas" }, p.Lista.listaPartes.Select(g => g.idParte));

        p.Lista.NextPJ();
        // With two entries, the step after index 1 returns to 0, and the step before 0 goes to 1.
        Assert.Equal((0, "Kira"), (p.Lista.indice, p.Nombre.text));
        p.Lista.PrevPJ();
        Assert.Equal((1, "Lia"), (p.Lista.indice, p.Nombre.text));
        Assert.Equal(1, p.Lista.Node.ChildCount);
        Assert.Empty(p.Errores());
    }

    [Fact]
    public void SetPJ_takes_the_later_of_two_nodes_with_the_same_name_and_compares_names_exactly()
    {
        using var p = new PantallaPreview(3, "Kira", "Lia", "Kira");
        // Two list entries carry the name Lia; the later one has the glasses group.
        var otraLia = p.H.Store!.LoadTemplate("Personajes/Lia")!;
        // Index 1 already holds Lia from the constructor, with glasses too, so the index check
        // below is what proves that the last match wins.
        p.Lista.listaPersonajes[2] = otraLia;
        // The glasses are removed from a clone, so the template placed at index 2 keeps its own.
        var primeraLia = Orvane.Core.Content.Cloner.CloneTemplate(otraLia, null);
        primeraLia.Find("Gafas")!.DestroyNow();
        p.Lista.listaPersonajes[0] = primeraLia;

        p.Lista.SetPJ("Lia");
        Assert.Equal(2, p.Lista.indice);
        Assert.Equal("Gafas", p.Lista.listaPartes.Last().idParte);

        // A name differing only in case and an unknown name both leave the selection and the
        // single instance as they were.
        p.Lista.SetPJ("lia");
        Assert.Equal(2, p.Lista.indice);
        p.Lista.SetPJ("Nadie");
        Assert.Equal(2, p.Lista.indice);
        Assert.Equal(1, p.Lista.Node.ChildCount);
    }

    [Fact]
    public void An_empty_list_shows_nothing_and_every_operation_leaves_it_so()
    {
        // The empty name adds one null entry. Passing no names would make the helper fall back to
        // Kira, so the list is emptied afterwards and the preview rebuilt.
        using var p = new PantallaPreview(selectores: 2, "");
        p.Lista.listaPersonajes.Clear();
        p.Lista.CambiarPersonaje();
        // Clearing here lets the exact comparison at the end see only what the operations below
        // log.
        Log.ClearRecent();

        p.Lista.NextPJ();
        p.Lista.PrevPJ();
        p.Lista.SetPJ("Kira");
        p.Pulsar(0, "next,prev");
        // A known value on the clipboard shows that copying without a character leaves it
        // untouched.
        DeviceInfo.ClipboardText = "antes";
        p.Lista.CopiarScript();

        Assert.Null(p.Lista.currentPJ);
        Assert.Equal(0, p.Lista.Node.ChildCount);
        Assert.Equal("", p.Nombre.text);
        Assert.Empty(p.Lista.listaPartes);
        Assert.All(p.Selectores, s => Assert.Empty(s.partes));
        Assert.Equal("antes", DeviceInfo.ClipboardText);
        Assert.Empty(p.Capturas());
        // The single message comes from CopiarScript, so stepping, choosing by name and pressing a
        // selector must log nothing.
        Assert.Equal(new[] { "No hay personaje que copiar" }, Log.Recent);
    }

    [Fact]
    public void A_missing_entry_of_the_list_shows_nothing_and_the_next_one_shows_again()
    {
        // The empty name becomes a null entry at index 0, where the preview starts.
        using var p = new PantallaPreview(3, "", "Kira");

        Assert.Null(p.Lista.currentPJ);
        Assert.Equal("", p.Nombre.text);
        p.Lista.NextPJ();
        Assert.Equal("Kira", p.Nombre.text);
        Assert.Empty(p.Errores());
    }

    [Fact]
    public void Escape_quits_and_the_sort_request_orders_the_list_by_name_once()
    {
        using var p = new PantallaPreview(3, "Lia", "Kira");
        // The flag is a request handled during a frame: the list is sorted by the step below,
        // which also sets the flag back to false.
        p.Lista.ordenar = true;
        p.H.Step();

        Assert.False(p.Lista.ordenar);
        Assert.Equal(new[] { "Kira", "Lia" }, p.Lista.listaPersonajes.Select(n => n!.Name));
        // Checked before the key press, so the later true can only come from Escape.
        Assert.False(p.Dispositivo.QuitRequested);

        p.H.Key(Key.Escape);
        Assert.True(p.Dispositivo.QuitRequested);
    }
}
