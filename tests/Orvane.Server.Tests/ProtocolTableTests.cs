using Orvane.Protocol;
using Orvane.Server.Tests.Infrastructure;

namespace Orvane.Server.Tests;

/// <summary>
/// The server maps exactly the exchanges of the shared protocol table (the game's side is held to the same
/// table in its own tests), and the table still says what the wire always carried.
/// </summary>
public sealed class ProtocolTableTests
{
    [Fact]
    public async Task TheServerMapsEveryPostedExchangeOfTheTableAndNothingElse()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var routes = server.Server.Routes.ToList();
        Assert.Equal(ExchangePaths.Posted.Order(StringComparer.Ordinal),
            routes.Where(r => r.Method == "POST").Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "/engine/restorepassword.php", "/health", "/ready" },
            routes.Where(r => r.Method == "GET").Select(r => r.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task TheAcceptedLoginReplyCarriesTheTablesMembersInOrderWithThePricesLast()
    {
        await using var server = await TestServer.StartAsync("sqlite", o => o.ContentFolder = CatalogueTests.ShippedContent);
        var login = ClientReading.Json((await server.LoginAsync(await server.NewAccountAsync())).Body);
        Assert.Equal(
            [Members.Answer, Members.AccountId, Members.Saves, Members.Cgs, Members.Purchases, Members.Reward, Members.AdvertCount, Members.PrizePrices, Members.CgPrices],
            login.EnumerateObject().Select(m => m.Name));
        Assert.Equal([Members.PrizeCode, Members.Price],
            ClientReading.Wrapped(login.GetProperty(Members.PrizePrices).GetString()!)[0].EnumerateObject().Select(m => m.Name));
        Assert.Equal([Members.CgId, Members.Price],
            ClientReading.Wrapped(login.GetProperty(Members.CgPrices).GetString()!)[0].EnumerateObject().Select(m => m.Name));
    }

    [Fact]
    public void TheTableKeepsThePathsTheWireHasAlwaysCarried()
    {
        // The test's own literal paths (every exchange test posts to them) against the shared table.
        var literal = typeof(Paths).GetFields().Where(f => f.Name != nameof(Paths.Recovery)).Select(f => (string)f.GetRawConstantValue()!);
        Assert.Equal(literal.Order(StringComparer.Ordinal), ExchangePaths.Posted.Order(StringComparer.Ordinal));
        Assert.Equal(Paths.Recovery, ExchangePaths.RecoveryPage);
        Assert.Equal(ExchangePaths.Posted.Count, ExchangePaths.Posted.Distinct().Count());
    }
}
