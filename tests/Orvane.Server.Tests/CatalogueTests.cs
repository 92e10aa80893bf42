/*
 * Tests the path of a price from content documents to a charged coin. Some tests call
 * ContentCatalogue.Collect directly, on small documents written to a temporary folder or on the
 * shipped content. Others start a server on the shipped content, buy things and change prices with
 * admin commands while it runs. Balances are followed from one purchase to the next, so the order
 * of requests within a test matters.
 */
using Orvane.Server.Tests.Infrastructure;
using static Orvane.Server.Tests.Infrastructure.ClientReading;

namespace Orvane.Server.Tests;

/// <summary>
/// The catalogue that ships with the game: prices read from the content documents, loaded at start-up, with
/// the operator's set-price over them. A fresh server on the shipped content sells what the game offers.
/// </summary>
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own
    /// folder, made by the constructor and removed by Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvane-catalogue-" + Guid.NewGuid().ToString("N"));

    public CatalogueTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that a file still in use does not fail a
        // test that passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>The content folder of this checkout, found the way the game finds its own.</summary>
    internal static string ShippedContent =>
        ContentCatalogue.FindContentFolder() ?? throw new InvalidOperationException("no content folder above the test program");

    /// <summary>
    /// Takes a path relative to the temporary folder and creates its subfolders first, since
    /// File.WriteAllText does not create them.
    /// </summary>
    private void Write(string path, string json)
    {
        string file = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    [Fact]
    public void PricesComeFromGatesPrizeEntriesAndTheGalleryAndConflictsAreReported()
    {
        // Four gates, four cases: an open one with a price, a locked one that still sets a price,
        // one at 0 that sets none, and one that repeats the first code in another case with a
        // different price. The first price met, 120, is kept and 150 is reported as a conflict.
        Write("Capitulos/Uno.json", """
            {"name": "Uno", "components": [{"type": "Capitulo"}], "children": [
              {"name": "a", "components": [{"type": "DesbloqueoDinamico", "estaBloqueado": false, "codigoDesbloqueo": "escena_a", "precio": 120}]},
              {"name": "b", "components": [{"type": "DesbloqueoDinamico", "estaBloqueado": true, "codigoDesbloqueo": "CERRADA", "precio": 90}]},
              {"name": "c", "components": [{"type": "DesbloqueoDinamico", "estaBloqueado": false, "codigoDesbloqueo": "GRATIS", "precio": 0}]},
              {"name": "d", "components": [{"type": "DesbloqueoDinamico", "estaBloqueado": false, "codigoDesbloqueo": "ESCENA_A", "precio": 150}]}
            ]}
            """);
        // P1 offers a prize whose price comes from the gate in the other document, P2 carries its
        // own, and P3 has none anywhere. P3 therefore counts as a use but gets no entry among the
        // prices.
        Write("Paneles/Extras.json", """
            {"name": "Extras", "components": [{"type": "EscenasDesbloqueables"}], "children": [
              {"name": "P1", "components": [{"type": "Premio", "codPremio": "ESCENA_A"}]},
              {"name": "P2", "components": [{"type": "Premio", "codPremio": "PROPIO", "precio": 75}]},
              {"name": "P3", "components": [{"type": "Premio", "codPremio": "SIN_PRECIO"}]}
            ]}
            """);
        // The gallery's single precioCG applies to its tiles, and the code is the tile's name, not
        // its fondo. CG02_B is marked as not for sale, so it gets neither a price nor a use.
        Write("Paneles/Galeria.json", """
            {"name": "Galeria", "components": [{"type": "AdministradorCgs", "precioCG": 160}], "children": [
              {"name": "CG01_A", "components": [{"type": "ClickeableCG", "fondo": "Cg01"}]},
              {"name": "CG02_B", "components": [{"type": "ClickeableCG", "fondo": "Cg02", "cgDisponibleCompra": false}]}
            ]}
            """);
        // A document that does not parse must not stop the others from being read.
        Write("Roto.json", "{ not json");

        var c = ContentCatalogue.Collect(folder);

        Assert.Equal(new Dictionary<string, int> { ["ESCENA_A"] = 120, ["CERRADA"] = 90, ["PROPIO"] = 75 }, c.Prizes);
        Assert.Equal(new Dictionary<string, int> { ["CG01_A"] = 160 }, c.Cgs);
        // Assert.Single fails unless there is exactly one conflict, then hands it back as the pair
        // of the entry kept and the entry that disagreed.
        var (first, other) = Assert.Single(c.Conflicts);
        Assert.Equal(("ESCENA_A", 120, 150, "Capitulos/Uno.json"), (first.Code, first.Price, other.Price, other.File));
        // What the content offers: open gates, prize entries and buyable tiles (a locked gate offers nothing).
        Assert.Equal(["CG01_A", "ESCENA_A", "ESCENA_A", "ESCENA_A", "PROPIO", "SIN_PRECIO"], c.Uses.Select(u => u.Code).Order());
    }

    [Fact]
    public void TheShippedContentPricesEveryPrizeItOffersAndItsCgs()
    {
        var c = ContentCatalogue.Collect(ShippedContent);
        Assert.Empty(c.Conflicts);
        Assert.Equal(120, c.Prizes["ESCENA_HUELLAS"]);
        Assert.True(c.Prizes.ContainsKey("EXTRA_FARERA") && c.Prizes.ContainsKey("EXTRA_ESPIRITUS"));
        Assert.Equal(150, c.Cgs["CG01_FESTIVAL"]);
        Assert.False(c.Cgs.ContainsKey("CG07_ESPIRITUS"));
        // Looks up each use in the table of its own kind, prizes or CGs. Whatever remains is
        // something the game offers with no price behind it.
        var unpriced = c.Uses.Where(u => !(u.Kind == CatalogueKind.Prize ? c.Prizes : c.Cgs).ContainsKey(u.Code)).Select(u => u.Code).Distinct();
        Assert.Empty(unpriced);
    }

    [SkippableTheory, Backends]
    public async Task AFreshServerOnTheShippedContentSellsTheGamesOffersAndTheOperatorOverrides(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.ContentFolder = ShippedContent);
        var a = await server.NewAccountAsync(coins: 1000);
        // Builds the Data field that the vote and roulette exchanges read. The password travels
        // beside it as a separate form field.
        static (string, string) Vc(Account a, string code) => ("Data", $$"""{"Username":"{{a.User}}","Token":"","CodVoto":"{{code}}"}""");

        // The reply is the new balance followed by the codes owned, joined by '&'. Here 1000 - 120
        // = 880; the next purchase costs 200 and leaves 680.
        Assert.Equal(new Reply(200, "880&ESCENA_HUELLAS"), await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", "ESCENA_HUELLAS"))));
        Assert.Equal(new Reply(200, "680&ESCENA_HUELLAS&EXTRA_FARERA"), await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", "EXTRA_FARERA"))));
        // 680 - 150 = 530, with the code sent in mixed case to show that case does not matter.
        Assert.Equal(new Reply(200, "530"), await server.PostAsync(Paths.BuyCg, a.With(("CodCg", "Cg01_Festival"))));
        Assert.Equal(new Reply(200, "OK"), await server.PostAsync(Paths.Vote, Vc(a, "EXTRA_ESPIRITUS"), ("Password", a.Password)));
        var spin = await server.PostAsync(Paths.Roulette, Vc(a, ""), ("Password", a.Password));
        Assert.Equal(200, spin.Status);
        // The vote cost nothing and the spin costs 100, so 530 becomes 430. Only the balance is
        // checked, not what follows the '&'.
        Assert.StartsWith("430&", spin.Body);
        Assert.Equal(new Reply(404, "NOEXISTE"), await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", "NO_EXISTE"))));

        // The vote list shows the shipped prizes; the operator's price wins over the shipped one.
        var list = Json((await server.PostAsync(Paths.VoteList, ("Data", $$"""{"Username":"{{a.User}}","Token":"","Monedas":"","Voto":[]}"""), ("Password", a.Password))).Body);
        Assert.Contains(list.GetProperty("Voto").EnumerateArray(), v => v.GetProperty("CodVoto").GetString() == "EXTRA_ESPIRITUS");
        var b = await server.NewAccountAsync(coins: 100);
        // 100 coins do not cover the shipped price of 120. After the operator sets 30, the same
        // account can buy and keeps 70, without a restart.
        Assert.Equal(new Reply(402, "MONEDAS"), await server.PostAsync(Paths.BuyPrize, b.With(("CodCompra", "ESCENA_HUELLAS"))));
        Assert.Equal(0, await server.AdminAsync("set-price", "ESCENA_HUELLAS", "30"));
        Assert.Equal(new Reply(200, "70&ESCENA_HUELLAS"), await server.PostAsync(Paths.BuyPrize, b.With(("CodCompra", "ESCENA_HUELLAS"))));
    }

    /// <summary>
    /// Turns one price list of the login reply into a lookup from code to price, both kept as the
    /// text the client receives. An empty member gives an empty dictionary without being parsed,
    /// and a code listed twice makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Prices(string loginBody, string member, string code) =>
        Member(loginBody, member) is { Length: > 0 } text
            ? Wrapped(text).ToDictionary(e => e.GetProperty(code).GetString()!, e => e.GetProperty("Precio").GetString()!)
            : [];

    [SkippableTheory, Backends]
    public async Task TheLoginReplySaysWhatEachPrizeAndCgSellsForAndTheOverridesAreWhatIsCharged(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, o => o.ContentFolder = ShippedContent);
        var a = await server.NewAccountAsync(coins: 1000);

        var login = (await server.LoginAsync(a)).Body;
        var prizes = Prices(login, "Precios", "CodPremio");
        Assert.Equal("120", prizes["ESCENA_HUELLAS"]);
        // The comparison is ordered, so the reply must name exactly the collected prizes and list
        // them in ordinal order.
        Assert.Equal(ContentCatalogue.Collect(ShippedContent).Prizes.Keys.Order(StringComparer.Ordinal), prizes.Keys);
        Assert.Equal("150", Prices(login, "PreciosCg", "cg")["CG03_LLUVIA"]);

        // The operator's prices: in the next login reply, and charged.
        Assert.Equal(0, await server.AdminAsync("set-price", "ESCENA_HUELLAS", "95"));
        // The lower-case code must replace the price of CG03_LLUVIA, not add a second entry beside
        // it.
        Assert.Equal(0, await server.AdminAsync("set-cg-price", "cg03_lluvia", "40"));
        Assert.Equal(0, await server.AdminAsync("set-cg-price", "CG_NUEVO", "7"));
        login = (await server.LoginAsync(a)).Body;
        Assert.Equal("95", Prices(login, "Precios", "CodPremio")["ESCENA_HUELLAS"]);
        var cgs = Prices(login, "PreciosCg", "cg");
        // One changed price, one shipped price left alone and one code added by the operator, all
        // in the same list.
        Assert.Equal(("40", "150", "7"), (cgs["CG03_LLUVIA"], cgs["CG01_FESTIVAL"], cgs["CG_NUEVO"]));
        // The charges follow the prices just announced: 1000 - 95 = 905, then 905 - 40 = 865, then
        // 865 - 150 = 715.
        Assert.Equal(new Reply(200, "905&ESCENA_HUELLAS"), await server.PostAsync(Paths.BuyPrize, a.With(("CodCompra", "ESCENA_HUELLAS"))));
        Assert.Equal(new Reply(200, "865"), await server.PostAsync(Paths.BuyCg, a.With(("CodCg", "Cg03_Lluvia"))));
        Assert.Equal(new Reply(200, "715"), await server.PostAsync(Paths.BuyCg, a.With(("CodCg", "CG01_FESTIVAL"))));
        // An empty code is refused, shown by a non-zero exit code.
        Assert.NotEqual(0, await server.AdminAsync("set-cg-price", "", "7"));
    }

    [SkippableTheory, Backends]
    public async Task WithNothingPricedTheLoginReplysPricesAreEmpty(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var login = (await server.LoginAsync(await server.NewAccountAsync())).Body;
        // With no prices the members are empty strings, the case that the Prices helper handles
        // apart.
        Assert.Equal(("", ""), (Member(login, "Precios"), Member(login, "PreciosCg")));
    }

    [Fact]
    public void TheStandaloneCommandFindsTheContentAsTheGameDoesUnlessTold()
    {
        Assert.Equal(ContentCatalogue.FindContentFolder(), ServerOptions.FromArgs([]).ContentFolder);
        // The constructor has already created this folder. That matters because a --content folder
        // that does not exist is refused while the arguments are read, as the last assertion
        // shows.
        Assert.Equal(folder, ServerOptions.FromArgs(["--content", folder]).ContentFolder);
        Assert.Null(ServerOptions.FromArgs(["--no-content"]).ContentFolder);
        Assert.Throws<ArgumentException>(() => ServerOptions.FromArgs(["--content", Path.Combine(folder, "no-hay")]));
    }
}
