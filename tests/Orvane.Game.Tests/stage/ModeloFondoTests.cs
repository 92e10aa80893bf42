/*
 * Checks how a background applies opacity and language to the nodes below it. Backgrounds are put
 * on the stage through the controller, and the tests then read the nodes' state and colours.
 * Opacity reaches images, the shown sign's text and particle start colours, and it also decides
 * whether the background's node is on at all.
 */
using Orvane.Core.Nodes;
using Orvane.Core.Rendering;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Stage;

public sealed class ModeloFondoTests
{
    /// <summary>
    /// SetFondo shows without a fade, so the model returned is already at full opacity and a test
    /// can go on from there without stepping.
    /// </summary>
    static ModeloFondo Mostrar(Tablado t, string id)
    {
        t.Fondo.SetFondo(id);
        return t.Fondo.modeloBack!;
    }

    /// <summary>
    /// Locale codes are compared with case: "es" shows neither sign, just as a language without a
    /// sign does.
    /// </summary>
    [Theory]
    [InlineData("ES", true, false)]
    [InlineData("EN", false, true)]
    [InlineData("FR", false, false)]
    [InlineData("es", false, false)]
    public void Each_language_shows_its_own_sign_nodes_only(string locale, bool espanol, bool ingles)
    {
        using var t = new Tablado();
        t.Publicar("Tienda_Dia", carteles: true);
        // Set before the background is shown, since the signs are chosen as it appears.
        AdministradorEngine.locale = locale;
        var m = Mostrar(t, "Tienda_Dia");
        Assert.Equal(espanol, m.Node.Find("Cartel_ES")!.ActiveSelf);
        Assert.Equal(ingles, m.Node.Find("Cartel_EN")!.ActiveSelf);
        // The shown sign takes the background's opacity; the hidden one is not touched.
        if (espanol) Assert.Equal(1f, m.Node.Find("Cartel_ES")!.GetComponent<Text>()!.color.a);
    }

    [Fact]
    public void Opacity_0_switches_the_background_off_and_keeps_its_alphas_for_the_next_fade()
    {
        using var t = new Tablado();
        t.Publicar("Puerto_Noche", carteles: true);
        var m = Mostrar(t, "Puerto_Noche");
        m.Opacidad(0.4f);
        Assert.True(m.Node.ActiveSelf);
        Assert.Equal(0.4f, Tablado.Alfa(m));

        m.Opacidad(0);
        Assert.False(m.Node.ActiveSelf);
        // Zero only switches the node off and is not written into the colours, so the image and
        // the sign keep the 0.4 from the call before.
        Assert.Equal(0.4f, Tablado.Alfa(m));
        Assert.Equal(0.4f, m.Node.Find("Cartel_ES")!.GetComponent<Text>()!.color.a);

        m.Opacidad(0.7f);
        Assert.True(m.Node.ActiveInHierarchy);
        Assert.Equal(0.7f, Tablado.Alfa(m));
        // Colour channels other than alpha stay as authored.
        var c = m.Node.Find("Imagen")!.GetComponent<Image>()!.color;
        Assert.Equal((0.2f, 0.4f, 0.6f), (c.r, c.g, c.b));
    }

    [Fact]
    public void Particles_take_the_alpha_into_their_start_colour_and_start_with_the_fade()
    {
        using var t = new Tablado();
        var raiz = Tablado.Plantilla("Nevada");
        // The authored alpha of 0.8 differs from every alpha expected below, so the test can tell
        // a replaced alpha from a multiplied one.
        Node.CreateTemplate("Copos", raiz).AddComponent(new ParticleEmitter { startColor = new Color(1f, 0.6f, 0.2f, 0.8f), rate = 120, seed = 3 });
        t.Escribir(raiz, "Fondos/Nevada");
        t.Listador.listaFondos.Add(new ListadorDeFondos.Fondo { id = "Nevada", Resource = "Fondos/Nevada" });
        t.Jugar(Tablado.Cambio("a", "Nevada", 1000), Tablado.Marca("fin"));
        var emisor = t.Fondo.modeloBack!.Node.GetComponentInChildren<ParticleEmitter>()!;
        // No frame has passed yet and the background is still off, so its particles must not have
        // started.
        Assert.False(emisor.isPlaying);

        t.J.H.Step(30);
        Assert.True(emisor.isPlaying);
        // Thirty frames are about half of the 1000 ms fade. The fade's alpha replaces the authored
        // one: multiplying would give about 0.8 * 0.5 = 0.4, outside the range.
        Assert.InRange(emisor.startColor.a, 0.45f, 0.55f);
        Assert.Equal((1f, 0.6f, 0.2f), (emisor.startColor.r, emisor.startColor.g, emisor.startColor.b));
        Assert.True(emisor.ParticleCount > 0);
        t.J.H.Step(40);
        // Seventy frames in all outlast the fade, and the alpha ends at 1, not at the authored
        // 0.8.
        Assert.Equal(1f, emisor.startColor.a);
    }
}
