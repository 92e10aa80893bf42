/*
 * Checks how labels and images follow the static locale. Labels take their text when they start
 * and again on each AdministradorEngine.RefreshLanguage, while images change only when the
 * registry's Localizar runs; both passes reach inactive nodes. An unknown language leaves what is
 * already shown. In authoring mode labels also give themselves an id and rename their node on
 * their first frame. Dispose restores the locale and the authoring flag, which are static and
 * would otherwise carry over into the next test.
 */
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Dialogue;

[Collection(nameof(ColeccionDialogo))]
public sealed class LocalizacionTests : IDisposable
{
    readonly EscenarioDialogo e = new();

    public void Dispose()
    {
        AdministradorEngine.locale = "ES";
        OrvaneEngine.ModoAutoria = false;
    }

    /// <summary>
    /// Builds a label whose widget starts as "?", so a test can tell a label that was never written
    /// from one that was. The texts are set before the component is added, so they are in place
    /// when it starts. With conTexto false the node has no Text at all.
    /// </summary>
    static TextoLocalizable Etiqueta(string nombre, Node? padre, string es, string en, bool conTexto = true)
    {
        var n = Node.Create(nombre, padre);
        if (conTexto) n.AddComponent<Text>().text = "?";
        var t = new TextoLocalizable { textoES = es, textoEN = en };
        n.AddComponent(t);
        return t;
    }

    static string TextoDe(TextoLocalizable t) => t.Node.GetComponent<Text>()!.text;

    [Fact]
    public void ALabelShowsItsLanguageWhenItStartsAndFollowsEveryRefresh()
    {
        var visible = Etiqueta("Jugar", null, "Jugar", "Play");
        var panel = Node.Create("Panel");
        panel.SetActive(false);
        var oculta = Etiqueta("Salir", panel, "Salir", "Quit");
        e.Juego.Step();
        Assert.Equal("Jugar", TextoDe(visible));
        // Never shown, so never started.
        Assert.Equal("?", TextoDe(oculta));

        AdministradorEngine.locale = "EN";
        AdministradorEngine.RefreshLanguage();
        // No frame is stepped between the refresh and the check: the labels are rewritten during
        // the call, including the one that never started because its panel is off.
        Assert.Equal("Play", TextoDe(visible));
        Assert.Equal("Quit", TextoDe(oculta));

        AdministradorEngine.locale = "ES";
        AdministradorEngine.RefreshLanguage();
        Assert.Equal("Jugar", TextoDe(visible));
        Assert.Equal("Salir", TextoDe(oculta));

        // The box's own labels follow as well.
        var aviso = e.Dialogos.NoCg!.GetComponentInChildren<Text>()!;
        AdministradorEngine.locale = "EN";
        AdministradorEngine.RefreshLanguage();
        Assert.StartsWith("You did not", aviso.text);
    }

    [Fact]
    public void AnUnknownLanguageOrAMissingTextWidgetChangesNothing()
    {
        var etiqueta = Etiqueta("Jugar", null, "Jugar", "Play");
        var sinTexto = Etiqueta("Icono", null, "Icono", "Icon", conTexto: false);
        e.Juego.Step();

        AdministradorEngine.locale = "FR";
        AdministradorEngine.RefreshLanguage();
        // Called directly on the label without a Text: it must neither throw nor add a widget.
        sinTexto.RefrescarIdioma();
        Assert.Equal("Jugar", TextoDe(etiqueta));
        Assert.Null(sinTexto.Node.GetComponent<Text>());
    }

    [Fact]
    public void ImagesFollowTheLanguageWhenTheRegistryLocalisesThem()
    {
        var es = new Sprite { name = "Tienda_ES" };
        var en = new Sprite { name = "Tienda_EN" };
        var registro = Node.Create("Registro");
        var cartel = Node.Create("Cartel", registro);
        // Kept inactive to show that Localizar also visits nodes that are switched off.
        cartel.SetActive(false);
        var imagen = cartel.AddComponent<Image>();
        imagen.sprite = es;
        var loc = new ImagenLocalizable { ImgEs = es, ImgEn = en };
        cartel.AddComponent(loc);
        var sinImagen = Node.Create("SinImagen", registro);
        // An image label on a node without an Image: the registry's pass goes over it three times
        // below and must not fail.
        sinImagen.AddComponent(new ImagenLocalizable { ImgEs = es, ImgEn = en });
        var orvane = new OrvaneEngine
        {
            goAdministradorEngine = e.Motor,
            goControladorDialogos = e.Dialogos,
            goControladorHistorial = e.Historial,
        };
        OrvaneEngine.ModoAutoria = true;
        registro.AddComponent(orvane);

        AdministradorEngine.locale = "EN";
        // Changing the language alone does not touch images; the registry's pass does, inactive ones included.
        AdministradorEngine.RefreshLanguage();
        Assert.Same(es, imagen.sprite);
        orvane.Localizar();
        Assert.Same(en, imagen.sprite);

        AdministradorEngine.locale = "XX";
        orvane.Localizar();
        // An unknown language keeps the last image shown, here the English one, and does not fall
        // back to Spanish.
        Assert.Same(en, imagen.sprite);
        AdministradorEngine.locale = "ES";
        orvane.Localizar();
        Assert.Same(es, imagen.sprite);
    }

    [Fact]
    public void InTheAuthoringToolsLabelsNumberThemselvesExceptImporterCommands()
    {
        // Only these labels run their frames.
        e.Caja.SetActive(false);
        OrvaneEngine.ModoAutoria = true;
        var vieja = Etiqueta("Vieja", null, "Vieja", "Old");
        vieja.id = 4;
        var nueva = Etiqueta("Nueva", null, "Continuar", "Continue");
        var comando = Etiqueta("Comando", null, "Ir al puerto", "Go to the harbour");
        comando.exportable = false;
        // A leftover number, so the test can see it being replaced by -1 and not merely left
        // unset.
        comando.id = 2;

        e.Juego.Step();

        // The new label takes the highest id in use plus one: 4 + 1 = 5. The label that already
        // had a number keeps it.
        Assert.Equal(5, nueva.id);
        Assert.Equal(4, vieja.id);
        Assert.Equal(-1, comando.id);
        // The node name is "Boton:" followed by the label's text; a label that is not exportable
        // is renamed too, although it gets no number.
        Assert.Equal("Boton:Continuar", nueva.Node.Name);
        Assert.Equal("Boton:Ir al puerto", comando.Node.Name);
        // The widget shows the language in the tools too.
        Assert.Equal("Continuar", TextoDe(nueva));

        nueva.ResetInstancia();
        Assert.Equal(-1, nueva.id);
    }
}
