/*
 * Drives prize entries and their server exchanges against scripted replies. The constructor builds
 * a small tree, a prize administrator with two entries beneath it, inside a running game with a
 * logged-in player. Tests start the administrator's routines, run frames until they end and then
 * inspect the posted forms. Two flags carry the rules: votado blocks a further vote, and comprando
 * keeps purchases and roulette draws from overlapping. An accepted vote, purchase or draw is
 * followed by a reload of the vote list, so those tests queue a second reply.
 */
using Orvane.Core.Frame;
using Orvane.Core.Net;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>Prize entries and the vote, purchase and roulette exchanges of <see cref="AdministradorPremios"/>.</summary>
public sealed class PremiosTests : IDisposable
{
    readonly BancoMonedas banco = new();
    readonly AdministradorPremios premios;
    readonly Premio faro, espiritus;

    static string Votos => BancoMonedas.Url(Intercambios.GetVotos);
    static string Voto => BancoMonedas.Url(Intercambios.Votar);
    static string Compra => BancoMonedas.Url(Intercambios.ComprarPremio);
    static string Ruleta => BancoMonedas.Url(Intercambios.Ruleta);

    /// <summary>
    /// The field initialiser of banco has already started the game, so the engine's nodes exist
    /// here. The entries must hang under the administrator's node, because the vote list updates
    /// the prizes beneath it.
    /// </summary>
    public PremiosTests()
    {
        var raiz = Node.Create("Premios", OrvaneEngine.escenasDesbloqueables!.Node);
        premios = raiz.AddComponent<AdministradorPremios>();
        faro = Entrada(raiz, "EXTRA_FARERA");
        espiritus = Entrada(raiz, "EXTRA_ESPIRITUS");
        banco.Sesion(300);
        banco.Cuadros();
    }

    public void Dispose() => banco.Dispose();

    static Premio Entrada(Node raiz, string codigo)
    {
        var n = Node.Create(codigo, raiz);
        // CheckCondiciones switches the Button on this child, so the node needs that component;
        // the play control is only shown or hidden and stays a bare node.
        var comprar = Node.Create("Comprar", n);
        comprar.AddComponent<Image>();
        comprar.AddComponent<Button>();
        var p = n.AddComponent<Premio>();
        p.codPremio = codigo;
        p.botonComprar = comprar;
        p.botonJugar = Node.Create("Jugar", n);
        return p;
    }

    /// <summary>
    /// The routine belongs to premios, so deactivating that node stops it; the half-way purchase
    /// test relies on this.
    /// </summary>
    Routine Iniciar(IEnumerator<object?> rutina) => premios.StartRoutine(rutina)!;

    [Fact]
    public void An_entry_without_conditions_may_be_bought_and_one_with_an_empty_entry_and_a_cg_only_while_that_cg_is_unlocked()
    {
        var boton = faro.botonComprar!.GetComponent<Button>()!;
        // Switched off first, so that the assert proves that CheckCondiciones turns it on.
        boton.interactable = false;
        faro.CheckCondiciones();
        Assert.True(boton.interactable);

        // The empty entry counts as no condition: the button depends on the CG alone.
        faro.condiciones = ["", "CG09_FARO"];
        faro.CheckCondiciones();
        Assert.False(boton.interactable);

        // The id is given in lower case but stored in upper case, which is why the condition
        // "CG09_FARO" now matches.
        OrvaneEngine.administradorCgs!.UnlockCG("cg09_faro");
        faro.CheckCondiciones();
        Assert.True(boton.interactable);

        // Ids are compared exactly: the list holds upper case, so a lower-case condition never matches.
        espiritus.condiciones = ["cg09_faro"];
        espiritus.CheckCondiciones();
        Assert.False(espiritus.botonComprar!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Owned_and_not_owned_entries_show_the_play_or_the_buy_control()
    {
        faro.Comprado();
        Assert.True(faro.desbloqueado);
        Assert.False(faro.botonComprar!.ActiveSelf);
        Assert.True(faro.botonJugar!.ActiveSelf);
        // Going back from owned to not owned must reverse the flag and both controls, not just
        // hide the play button.
        faro.Bloqueado();
        Assert.False(faro.desbloqueado);
        Assert.True(faro.botonComprar.ActiveSelf);
        Assert.False(faro.botonJugar.ActiveSelf);
    }

    [Fact]
    public void The_vote_carries_the_user_name_inside_Data_and_the_password_after_it()
    {
        // Two replies are needed: an accepted vote is followed at once by a reload of the vote
        // list.
        banco.Red.Enqueue(Voto, "OK");
        banco.Red.Enqueue(Votos, "");
        var r = Iniciar(premios.Votar("EXTRA_FARERA"));
        banco.Hasta(() => r.IsDone);

        var voto = Assert.Single(banco.Red.PostsTo(Voto));
        // Comparing arrays also checks the order of the fields: Data first, then Password.
        Assert.Equal(["Data", "Password"], voto.Form.Fields.Select(f => f.Key).ToArray());
        Assert.Equal("{\"Username\":\"lucia\",\"Token\":\"\",\"CodVoto\":\"EXTRA_FARERA\"}", voto.Form.Fields[0].Value);
        Assert.Equal("clave secreta", voto.Form.Fields[1].Value);
        var lista = Assert.Single(banco.Red.PostsTo(Votos));
        Assert.Equal("{\"Username\":\"lucia\",\"Token\":\"\",\"Monedas\":\"\",\"Voto\":[]}", lista.Form.Fields[0].Value);
        Assert.True(premios.votado);
    }

    [Fact]
    public void A_second_vote_after_an_accepted_one_sends_nothing_and_a_refused_one_may_be_tried_again()
    {
        // A refusal must leave votado false and skip the list reload, otherwise the player could
        // not try again.
        banco.Red.Enqueue(Voto, "CREDENCIALES", 403);
        var r = Iniciar(premios.Votar("EXTRA_FARERA"));
        banco.Hasta(() => r.IsDone);
        Assert.False(premios.votado);
        Assert.Empty(banco.Red.PostsTo(Votos));

        // An empty body is a success for these exchanges.
        banco.Red.Enqueue(Voto, "");
        banco.Red.Enqueue(Votos, "{}");
        r = Iniciar(premios.Votar("EXTRA_FARERA"));
        banco.Hasta(() => r.IsDone);
        Assert.True(premios.votado);

        r = Iniciar(premios.Votar("EXTRA_ESPIRITUS"));
        banco.Hasta(() => r.IsDone);
        // The two posts are the refused vote and the accepted one. The third call ended without a
        // post because votado was already set.
        Assert.Equal(2, banco.Red.PostsTo(Voto).Count);
        Assert.Single(banco.Red.PostsTo(Votos));
    }

    [Fact]
    public void The_roulette_sends_nothing_while_a_purchase_runs_and_runs_once_the_purchase_is_over()
    {
        // The reply is held back so that the purchase stays in progress, with comprando true, over
        // the next frames.
        var compra = banco.Red.EnqueuePending(Compra);
        var r = Iniciar(premios.Comprar("EXTRA_FARERA"));
        banco.Cuadros(2);
        Assert.True(premios.comprando);

        // While comprando is set, Sorteo ends without posting, and so does the second Comprar
        // below; neither is queued for later.
        var ruleta = Iniciar(premios.Sorteo());
        banco.Cuadros(2);
        Assert.True(ruleta.IsDone);
        Assert.Empty(banco.Red.PostsTo(Ruleta));
        var otra = Iniciar(premios.Comprar("EXTRA_ESPIRITUS"));
        banco.Cuadros(2);
        Assert.Single(banco.Red.PostsTo(Compra));

        // Queued before the purchase is completed, because its routine goes straight on to reload
        // the vote list.
        banco.Red.Enqueue(Votos, "{}");
        compra.Complete(HttpReply.Status(200, "150&EXTRA_FARERA"));
        banco.Hasta(() => r.IsDone);
        Assert.False(premios.comprando);

        banco.Red.Enqueue(Ruleta, "50&EXTRA_FARERA&EXTRA_ESPIRITUS");
        banco.Red.Enqueue(Votos, "{}");
        ruleta = Iniciar(premios.Sorteo());
        banco.Hasta(() => ruleta.IsDone);
        var post = Assert.Single(banco.Red.PostsTo(Ruleta));
        // The draw uses the same Data layout as the vote, with CodVoto left empty.
        Assert.Equal("{\"Username\":\"lucia\",\"Token\":\"\",\"CodVoto\":\"\"}", post.Form.Fields[0].Value);
        Assert.Contains("50&EXTRA_FARERA&EXTRA_ESPIRITUS", banco.Lineas);
        // One reload came from the purchase and one from the draw.
        Assert.Equal(2, banco.Red.PostsTo(Votos).Count);
        Assert.False(premios.comprando);
    }

    [Fact]
    public void A_failed_draw_logs_nothing_and_a_purchase_stopped_half_way_releases_the_guard()
    {
        banco.Red.Enqueue(Ruleta, "MONEDAS", 402);
        // Counted before the draw, so that errors already in the log do not affect the comparison.
        int errores = banco.Lineas.Count(l => l.StartsWith("ERROR"));
        var r = Iniciar(premios.Sorteo());
        banco.Hasta(() => r.IsDone);
        Assert.Equal(errores, banco.Lineas.Count(l => l.StartsWith("ERROR")));
        Assert.False(premios.comprando);

        banco.Red.EnqueuePending(Compra);
        Iniciar(premios.Comprar("EXTRA_FARERA"));
        banco.Cuadros();
        Assert.True(premios.comprando);
        // The purchase never gets its reply. Stopping its routine with the node must still clear
        // comprando, or later purchases and draws would stay blocked.
        premios.Node.SetActive(false);
        banco.Cuadros(2);
        Assert.False(premios.comprando);
    }

    [Fact]
    public void A_vote_list_without_success_shows_every_prize_under_the_component_as_not_owned()
    {
        // Both start as owned, so that the change to not owned can be seen.
        faro.Comprado();
        espiritus.Comprado();
        banco.Red.Enqueue(Votos, "ERROR", 500);
        premios.Init();
        // Init gives no routine to wait for, so the wait watches its effect on faro.
        banco.Hasta(() => !faro.desbloqueado);
        Assert.False(espiritus.desbloqueado);
        Assert.Contains(banco.Lineas, l => l.StartsWith("ERROR: "));

        faro.Comprado();
        // An empty body counts as success, unlike the 500 above, and leaves the owned mark alone.
        banco.Red.Enqueue(Votos, "");
        var r = Iniciar(premios.LoadVotos());
        banco.Hasta(() => r.IsDone);
        Assert.True(faro.desbloqueado);
    }

    [Fact]
    public void Buying_an_entry_sends_the_prize_purchase_even_without_a_login()
    {
        // Without a login the request still goes out; the entry itself does not check for one.
        banco.Cuenta.Logeado = false;
        banco.Red.Enqueue(BancoMonedas.Url(Intercambios.ComprarV2), "MONEDAS", 402);
        faro.Comprar();
        // Only the sending is checked. The entry posts to ComprarV2, not to the exchange that the
        // administrator's Comprar uses.
        banco.Hasta(() => banco.Red.PostsTo(BancoMonedas.Url(Intercambios.ComprarV2)).Count == 1);
    }
}
