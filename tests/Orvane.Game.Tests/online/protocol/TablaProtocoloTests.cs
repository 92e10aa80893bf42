using System.Text.Json;
using Orvane.Core.Stores;
using Orvane.Game.Online.Protocol;
using Orvane.Protocol;

namespace Orvane.Game.Tests.Online.Protocol;

/// <summary>
/// The game's side of the shared protocol table: it posts to exactly the table's paths, its forms use only
/// the table's field names and its records carry the table's member names (the server's tests hold the
/// server to the same table).
/// </summary>
public sealed class TablaProtocoloTests
{
    [Fact]
    public void The_exchanges_post_to_the_tables_paths_in_its_order()
    {
        Assert.Equal(ExchangePaths.Posted, Intercambios.Todos.Select(i => i.Ruta));
        Assert.Equal(ExchangePaths.RecoveryPage + "?l=", Intercambios.RutaRecordar);
    }

    static IEnumerable<string> Constantes(Type tipo) =>
        tipo.GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!);

    [Fact]
    public void Every_form_field_the_game_posts_is_in_the_table()
    {
        var campos = FormulariosTests.Casos.Select(c => (string)c[0])
            .SelectMany(caso => FormulariosTests.Construir(caso).Fields.Select(f => f.Key)).ToHashSet();
        Assert.Subset(Constantes(typeof(FormFields)).ToHashSet(), campos);
        // And every name of the table is one the game sends.
        Assert.Equal(Constantes(typeof(FormFields)).Order(StringComparer.Ordinal), campos.Order(StringComparer.Ordinal));
    }

    // Each record the game writes or reads on the wire, with the members the server reads or writes for it.
    public static TheoryData<string, string[]> Registros => new()
    {
        { nameof(RegisterInfo), [Members.Username, Members.Password, Members.Email] },
        { nameof(LoginInfoV2Response), [Members.Answer, Members.AccountId, Members.Saves, Members.Cgs, Members.Purchases, Members.Reward, Members.AdvertCount, Members.PrizePrices, Members.CgPrices] },
        { nameof(PrecioPremio), [Members.PrizeCode, Members.Price] },
        { nameof(PrecioCg), [Members.CgId, Members.Price] },
        { nameof(PartidaSlot), [Members.Slot, Members.SlotData] },
        { nameof(Cg), [Members.CgId] },
        { nameof(SorteoResponse), [Members.Coins, Members.Adverts] },
        { nameof(ReclamarResponse), [Members.Answer, Members.Coins] },
        { nameof(Votos), [Members.Username, Members.Token, Members.Coins, Members.Votes] },
        { nameof(EstructuraVoto), [Members.VoteCode, Members.Percentage, Members.Unlocked, Members.Bought, Members.Price] },
        { nameof(RespuestaVotos), [Members.Username, Members.Token, Members.Coins, Members.Votes, Members.RoulettePrice] },
        { nameof(VotarComprar), [Members.Username, Members.Token, Members.VoteCode] },
    };

    static object Nuevo(string registro) => registro switch
    {
        nameof(RegisterInfo) => new RegisterInfo(),
        nameof(LoginInfoV2Response) => new LoginInfoV2Response(),
        nameof(PartidaSlot) => new PartidaSlot(),
        nameof(Cg) => new Cg(),
        nameof(PrecioPremio) => new PrecioPremio(),
        nameof(PrecioCg) => new PrecioCg(),
        nameof(SorteoResponse) => new SorteoResponse(),
        nameof(ReclamarResponse) => new ReclamarResponse(),
        nameof(Votos) => new Votos(),
        nameof(EstructuraVoto) => new EstructuraVoto(),
        nameof(RespuestaVotos) => new RespuestaVotos(),
        nameof(VotarComprar) => new VotarComprar(),
        _ => throw new ArgumentException(registro),
    };

    [Theory]
    [MemberData(nameof(Registros))]
    public void Each_wire_record_carries_the_tables_members_in_order(string registro, string[] miembros)
    {
        using var json = JsonDocument.Parse(JsonRecord.ToJson(Nuevo(registro)));
        Assert.Equal(miembros, json.RootElement.EnumerateObject().Select(m => m.Name));
    }
}
