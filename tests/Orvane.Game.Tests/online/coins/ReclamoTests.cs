/*
 * Claims reward codes against scripted replies, partly by running the account's routine directly
 * and partly through the shop's field. A readable reply ends the attempt loop, sets the balance
 * and shows the outcome node for its exact word; an unreadable one ends the loop with an error,
 * and a failed post is retried up to 100 times. The tests tell these cases apart by the number of
 * posts, the balance and which outcome nodes are active.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>Reward codes: the shop's field and button, the attempt loop and the five outcome nodes.</summary>
public sealed class ReclamoTests : IDisposable
{
    readonly BancoMonedas banco = new();

    static string Url => BancoMonedas.Url(Intercambios.Reclamar);

    public void Dispose() => banco.Dispose();

    TiendaCodigo Tienda => banco.Monedas.Node.GetComponentInChildren<TiendaCodigo>()!;

    /// <summary>
    /// The order matters: the nodo column of the reply test is an index into this list, and -1
    /// stands for no node.
    /// </summary>
    Node?[] Resultados => [banco.Cuenta.cartelReclamado, banco.Cuenta.falloInvalido, banco.Cuenta.falloUsado, banco.Cuenta.falloAgotado, banco.Cuenta.falloVencido];

    void Reclamar(string codigo)
    {
        var r = banco.Cuenta.StartRoutine(banco.Cuenta.ReclamarCodigo(codigo));
        // The bound of 300 leaves room for the hundred attempts of the network-down test.
        banco.Hasta(() => r!.IsDone, 300);
    }

    /// <summary>
    /// A lower-case "reclamado" or one with a trailing space matches no node, yet its balance is
    /// still taken. An empty Monedas reads as 0.
    /// </summary>
    [Theory]
    [InlineData("RECLAMADO", "120", 120, 0)]
    [InlineData("NOVALIDO", "30", 30, 1)]
    [InlineData("USADO", "80", 80, 2)]
    [InlineData("AGOTADO", "81", 81, 3)]
    [InlineData("VENCIDO", "82", 82, 4)]
    [InlineData("reclamado", "55", 55, -1)]
    [InlineData("ERROR", "70", 70, -1)]
    [InlineData("RECLAMADO ", "71", 71, -1)]
    [InlineData("USADO", "", 0, 2)]
    public void The_reply_sets_the_balance_whatever_the_word_and_shows_the_node_of_the_word_compared_exactly(string palabra, string monedas, int saldo, int nodo)
    {
        // The starting balance of 5 differs from each expected one, so an unchanged balance cannot
        // pass.
        banco.Sesion(5);
        banco.Red.Enqueue(Url, "  {\"Respuesta\":\"" + palabra + "\",\"Monedas\":\"" + monedas + "\"}\n");

        Reclamar("VERANO");

        Assert.Equal(saldo, banco.Cuenta.monedas);
        for (int i = 0; i < Resultados.Length; i++) Assert.Equal(i == nodo, Resultados[i]!.ActiveSelf);
        // One post shows that an unknown word also ends the loop; only failed posts are repeated.
        Assert.Single(banco.Red.PostsTo(Url));
    }

    [Fact]
    public void A_reply_without_Monedas_sets_the_balance_to_0_and_one_that_is_not_json_changes_nothing()
    {
        banco.Sesion(40);
        banco.Red.Enqueue(Url, "{\"Respuesta\":\"RECLAMADO\"}");
        Reclamar("X");
        Assert.Equal(0, banco.Cuenta.monedas);
        Assert.True(banco.Cuenta.cartelReclamado!.ActiveSelf);

        // Node and balance are put back by hand, so that nothing left by the first claim is taken
        // for a result of the second.
        banco.Cuenta.cartelReclamado.SetActive(false);
        banco.Cuenta.monedas = 40;
        // Wrong credentials: the server answers a body that is not JSON, which ends the loop at once.
        banco.Red.Enqueue(Url, "CREDENCIALES");
        Reclamar("X");
        Assert.Equal(40, banco.Cuenta.monedas);
        Assert.All(Resultados, n => Assert.False(n!.ActiveSelf));
        // One post per claim: a body that cannot be read is not retried.
        Assert.Equal(2, banco.Red.PostsTo(Url).Count);
        Assert.Contains(banco.Lineas, l => l.StartsWith("ERROR: Reclamo:"));
    }

    [Fact]
    public void With_the_network_down_the_claim_posts_100_times_and_gives_up_silently()
    {
        banco.Sesion(33);
        // Nothing scripted: every post fails at once.
        Reclamar("VERANO");

        Assert.Equal(100, banco.Red.PostsTo(Url).Count);
        var intentos = banco.Lineas.Where(l => l.StartsWith("Reclamo - Reintentando - ")).ToArray();
        Assert.Equal(100, intentos.Length);
        Assert.Equal("Reclamo - Reintentando - 1", intentos[0]);
        Assert.Equal("Reclamo - Reintentando - 100", intentos[^1]);
        Assert.Equal(33, banco.Cuenta.monedas);
        Assert.All(Resultados, n => Assert.False(n!.ActiveSelf));
    }

    [Fact]
    public void The_shop_sends_the_code_as_typed_and_a_new_claim_dismisses_the_last_outcome()
    {
        banco.Sesion(0);
        banco.Monedas.AbrirTienda();
        banco.Cuadros();
        var tienda = Tienda;
        Assert.True(tienda.Ventana!.ActiveInHierarchy);
        var campo = tienda.campoCodigo!;
        // The field must be selected first, as typing goes to the selected one.
        campo.Select();
        banco.Juego.Juego.Type(" Verano ñ&2025 ");
        Assert.Equal(" Verano ñ&2025 ", campo.text);

        banco.Red.Enqueue(Url, "{\"Respuesta\":\"RECLAMADO\",\"Monedas\":\"120\"}");
        tienda.Reclamar();
        banco.Hasta(() => banco.Cuenta.cartelReclamado!.ActiveSelf);
        // The typed text is neither trimmed nor changed, only form-encoded: spaces become +, ñ
        // becomes %C3%B1 and & becomes %26, so the & does not start a new field.
        Assert.Equal("Username=lucia&Password=clave+secreta&Codigo=+Verano+%C3%B1%262025+", Assert.Single(banco.Red.PostsTo(Url)).Body);
        Assert.Equal(120, banco.Cuenta.monedas);

        // Holding the reply back makes the moment between sending and answer visible.
        var pendiente = banco.Red.EnqueuePending(Url);
        tienda.Reclamar();
        // The old outcome goes as soon as Reclamar is called, before a frame runs or a reply
        // arrives.
        Assert.False(banco.Cuenta.cartelReclamado!.ActiveSelf);
        pendiente.Complete(Orvane.Core.Net.HttpReply.Status(200, "{\"Respuesta\":\"USADO\",\"Monedas\":\"120\"}"));
        banco.Hasta(() => banco.Cuenta.falloUsado!.ActiveSelf);
        Assert.False(banco.Cuenta.cartelReclamado.ActiveSelf);
    }
}
