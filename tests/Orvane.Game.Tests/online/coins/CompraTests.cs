/*
 * Runs CG and prize purchases in the headless game scene and checks the posted form, the balance,
 * the unlocks and the windows afterwards. A test opens a session, queues the server's replies,
 * starts the purchase and steps frames until it ends; the replies must be queued first because
 * stepping sends the request. xUnit builds a new instance for each test, so each gets its own
 * bench, and Dispose puts back the process-wide settings the bench replaced.
 */
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>Buying a CG and a prize against a scripted server.</summary>
public sealed class CompraTests : IDisposable
{
    readonly BancoMonedas banco = new();

    public CompraTests()
    {
        // The purchase confirmation of the gallery; a plain node where the scene has none.
        Galeria.popupCompra ??= Node.Create("ConfirmarCompra", Galeria.Node);
        // Starts hidden, so a test that later finds it active knows the purchase opened it.
        Galeria.popupCompra.SetActive(false);
    }

    public void Dispose() => banco.Dispose();

    static string Cg => BancoMonedas.Url(Intercambios.ComprarCg);
    static string Premio => BancoMonedas.Url(Intercambios.ComprarV2);

    AdministradorCgs Galeria => OrvaneEngine.administradorCgs!;

    /// <summary>
    /// Starts the routine on the account and steps the scene until it is done. It fails the test
    /// after 300 frames, so a routine that waits for a reply nobody completes cannot hang the run.
    /// </summary>
    void Correr(IEnumerator<object?> rutina)
    {
        var r = banco.Cuenta.StartRoutine(rutina);
        banco.Hasta(() => r!.IsDone, 300);
    }

    /// <summary>
    /// Builds a prize by hand under the unlockable scenes' node. The two button nodes are assigned
    /// here because tests read from them whether the prize is offered for sale or for play.
    /// </summary>
    Premio NuevoPremio(string codigo)
    {
        var raiz = OrvaneEngine.escenasDesbloqueables!.Node;
        var n = Node.Create("Premio" + codigo, raiz);
        var comprar = Node.Create("Comprar", n);
        comprar.AddComponent<Button>();
        var jugar = Node.Create("Jugar", n);
        var p = n.AddComponent<Premio>();
        p.codPremio = codigo;
        p.botonComprar = comprar;
        p.botonJugar = jugar;
        return p;
    }

    [Fact]
    public void A_cg_purchase_whose_reply_is_not_a_number_sets_the_balance_to_0_and_still_unlocks_the_cg()
    {
        banco.Sesion(300);
        Galeria.ComprarCG("cg_faro");
        Assert.True(Galeria.popupCompra!.ActiveSelf);
        banco.Red.Enqueue(Cg, "  gratis \n");

        Correr(banco.Cuenta.ComprarCg("cg_faro", Envio.CuentaInicial));

        var post = Assert.Single(banco.Red.PostsTo(Cg));
        // The body is form-encoded, so the blank in "clave secreta" travels as a plus sign. The
        // code is posted in the case it was given.
        Assert.Equal("Username=lucia&Password=clave+secreta&CodCg=cg_faro", post.Body);
        Assert.Equal(0, banco.Cuenta.monedas);
        // The unlocked list holds the code in upper case, unlike the posted form, so a lookup with
        // "cg_faro" finds nothing.
        Assert.Contains("CG_FARO", Galeria.listaCgsDesbloqueados);
        Assert.DoesNotContain("cg_faro", Galeria.listaCgsDesbloqueados);
        Assert.False(Galeria.popupCompra.ActiveSelf);
    }

    [Fact]
    public void A_cg_purchase_takes_the_new_balance_and_six_failures_close_the_pop_up_unlocking_nothing()
    {
        banco.Sesion(300);
        // The blanks around the number are tolerated: the balance goes from 300 to 150.
        banco.Red.Enqueue(Cg, " 150 ");
        Correr(banco.Cuenta.ComprarCg("CG_PUERTO", Envio.CuentaInicial));
        Assert.Equal(150, banco.Cuenta.monedas);
        Assert.Contains("CG_PUERTO", Galeria.listaCgsDesbloqueados);

        Galeria.ComprarCG("CG_BOSQUE");
        // One refusal for each attempt: the first try and five more. The log counts down from 5 to
        // 0, one line per failure.
        for (int i = 0; i < 6; i++) banco.Red.Enqueue(Cg, "MONEDAS", 402);
        Correr(banco.Cuenta.ComprarCg("CG_BOSQUE", Envio.CuentaInicial));

        // One post from the purchase that worked plus six from the refused one.
        Assert.Equal(7, banco.Red.PostsTo(Cg).Count);
        Assert.Equal(["ComprarCg - Retry -5", "ComprarCg - Retry -4", "ComprarCg - Retry -3", "ComprarCg - Retry -2", "ComprarCg - Retry -1", "ComprarCg - Retry -0"],
            banco.Lineas.Where(l => l.StartsWith("ComprarCg - Retry -")).ToArray());
        Assert.Equal(150, banco.Cuenta.monedas);
        Assert.DoesNotContain("CG_BOSQUE", Galeria.listaCgsDesbloqueados);
        Assert.False(Galeria.popupCompra!.ActiveSelf);
    }

    [Fact]
    public void A_prize_reply_with_only_a_balance_re_locks_every_prize()
    {
        var a = NuevoPremio("ESCENA1");
        var b = NuevoPremio("CAP_EXTRA");
        // Both prizes start as bought, so finding them locked later proves that the reply did it.
        a.Comprado();
        b.Comprado();
        banco.Sesion(500);
        // The reply is a balance followed by the owned codes, separated by "&". With no codes
        // after the 120, nothing counts as owned, not even the ESCENA1 just asked for.
        banco.Red.Enqueue(Premio, "120\n");

        Correr(banco.Cuenta.ComprarV2("ESCENA1"));

        Assert.Equal("Username=lucia&Password=clave+secreta&CodCompra=ESCENA1", Assert.Single(banco.Red.PostsTo(Premio)).Body);
        Assert.Equal(120, banco.Cuenta.monedas);
        Assert.False(a.desbloqueado);
        Assert.False(b.desbloqueado);
        Assert.True(a.botonComprar!.ActiveSelf);
        Assert.False(a.botonJugar!.ActiveSelf);
    }

    [Fact]
    public void A_prize_reply_unlocks_the_listed_codes_and_sends_the_waiting_unlock_panel_on()
    {
        var a = NuevoPremio("ESCENA1");
        var b = NuevoPremio("CAP_EXTRA");
        banco.Sesion(500);
        var opciones = OrvaneEngine.controladorOpciones!;
        // Uses the scene's own unlock panel when there is one and otherwise builds a hidden one
        // under the options node.
        var modulo = opciones.Node.GetComponentInChildren<ModuloDesbloqueo>();
        if (modulo == null)
        {
            var panel = Node.Create("Desbloqueo", opciones.Node);
            panel.SetActive(false);
            modulo = panel.AddComponent<ModuloDesbloqueo>();
        }
        var salto = Node.Create("Salto", banco.Juego.Motor!.raizJuego);
        salto.AddComponent<Label>().idLabel = "oferta";
        modulo.CargarDinamicamente("ESCENA1", 100, false, salto);
        banco.Cuenta.monedas = 500;
        // The reply is held back so that the test can observe the panel while it is still
        // unlocking; a queued reply could already have been handled within the two frames below.
        var respuesta = banco.Red.EnqueuePending(Premio);
        modulo.Comprar();
        banco.Cuadros(2);
        Assert.True(modulo.Desbloqueando);
        respuesta.Complete(Orvane.Core.Net.HttpReply.Status(200, "400&ESCENA1&&escena9"));

        banco.Hasta(() => !modulo.Desbloqueando);

        Assert.Equal(400, banco.Cuenta.monedas);
        Assert.True(a.desbloqueado);
        Assert.False(b.desbloqueado);
        // The reply is split at each "&" and put in upper case. The balance stays as the first
        // entry and the doubled "&&" leaves an empty one, so code that reads this list has to cope
        // with both.
        Assert.Equal(["400", "ESCENA1", "", "ESCENA9"], OrvaneEngine.escenasDesbloqueables!.ListaDesbloqueados);
        // The panel sent the story back to the offering action.
        Assert.Same(salto, banco.Juego.Motor!.objAccion);
    }

    [Fact]
    public void An_unusable_prize_reply_is_logged_once_and_changes_nothing()
    {
        var a = NuevoPremio("ESCENA1");
        a.Comprado();
        banco.Sesion(90);
        banco.Red.Enqueue(Premio, "ERROR", 500);

        Correr(banco.Cuenta.ComprarV2("ESCENA1"));

        // A single post: a failed prize purchase is not retried, whereas a CG purchase is tried
        // six times.
        Assert.Single(banco.Red.PostsTo(Premio));
        Assert.Equal(90, banco.Cuenta.monedas);
        // A failed reply must not be read as a list without codes, since that would lock the prize
        // again.
        Assert.True(a.desbloqueado);
        Assert.Contains(banco.Lineas, l => l.StartsWith("ERROR: "));
    }

    [Fact]
    public void A_prize_purchase_without_a_code_sends_no_code_field()
    {
        banco.Sesion(10);
        banco.Red.Enqueue(Premio, "10");
        Correr(banco.Cuenta.ComprarV2(""));
        Assert.Equal("Username=lucia&Password=clave+secreta", Assert.Single(banco.Red.PostsTo(Premio)).Body);
    }

    [Theory]
    [InlineData(149, false)]
    [InlineData(150, true)]
    public void The_gallerys_buy_button_asks_for_confirmation_from_150_coins_and_else_opens_the_coin_window(int saldo, bool confirma)
    {
        // 149 and 150 sit on either side of the limit, so a change from "at least" to "more than"
        // would fail the second case.
        banco.Sesion(saldo);
        var tile = Node.Create("CG_LLUVIA", Galeria.Node);
        tile.AddComponent<ClickeableCG>();
        var boton = Node.Create("Comprar", tile).AddComponent<ComprarCG>();

        boton.Comprar();

        Assert.Equal(confirma, Galeria.popupCompra!.ActiveSelf);
        // Exactly one of the two windows opens for each balance.
        Assert.Equal(!confirma, banco.Monedas.Ventana!.ActiveSelf);
        // Pressing the button only opens a window; nothing has been sent to the server at this
        // point.
        Assert.Empty(banco.Red.Posts);
    }
}
