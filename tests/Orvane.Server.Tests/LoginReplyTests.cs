/*
 * Checks that AcceptedLoginReply, run against an in-memory response, sends the same text as
 * WireJson.Object given the same members in the same order. StreamedAsync executes the reply and
 * returns the collected bytes as a string. The tests build the expected record themselves and
 * compare whole strings, so a change to member order, escaping or number format on one side only
 * makes them fail.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Orvane.Server.Protocol;

namespace Orvane.Server.Tests;

/// <summary>The login reply written piece by piece is byte for byte the record WireJson writes.</summary>
public sealed class LoginReplyTests
{
    private static async Task<string> StreamedAsync(AcceptedLoginReply reply)
    {
        var http = new DefaultHttpContext();
        var body = new MemoryStream();
        http.Response.Body = body;
        await reply.ExecuteAsync(http);
        // Completing the writer flushes what is still buffered in the pipe; without it the stream
        // could lack the end of the reply.
        await http.Response.BodyWriter.CompleteAsync();
        return Encoding.UTF8.GetString(body.ToArray());
    }

    public static TheoryData<string> Texts => new()
    {
        "",
        "{\"capitulo\":\"INTRO\",\"nombreElegido\":\"Lucía \\\"la\\\" farera\",\"ruta\":\"C:\\\\x\"}",
        "línea\nsegunda\ttab\u0001 </script> & + % ñ 日本 😀 \\u0000",
        // Long enough to be cut into pieces, with many-byte characters at the cuts.
        new string('é', 10_000) + "😀" + new string('"', 5000) + string.Concat(Enumerable.Repeat("日😀", 9000)),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task TheStreamedReplyIsTheRecordWireJsonWrites(string data)
    {
        // For the empty text, slot 0 holds an empty string and slot 24 holds "fin", so empty and
        // filled slots meet in one reply.
        var slots = new List<(long, string)> { (0, data), (7, "{\"a\":1}"), (24, data + "fin") };
        var stored = slots.Select(x => (x.Item1, Encoding.UTF8.GetBytes(x.Item2))).ToList();
        string cgs = WireJson.ArrayOfObjects(new[] { "CG01", "CG\"2" }, c => [("cg", c)]);
        string prices = WireJson.ArrayOfObjects(new[] { "ESCENA_HUELLAS", "P\"Ñ" }, c => [("CodPremio", c), ("Precio", "120")]);
        string cgPrices = WireJson.ArrayOfObjects(new[] { "CG01" }, c => [("cg", c), ("Precio", "150")]);
        string expected = WireJson.Object(
            ("Respuesta", "OK"), ("IdUsuario", "42"),
            ("Partidas", WireJson.ArrayOfObjects(slots, x => [("Slot", x.Item1.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("Datos", x.Item2)])),
            ("Cgs", cgs), ("Compras", "150&ESCENA_HUELLAS"), ("Recompensa", "1"), ("CantidadAds", "3"),
            ("Precios", prices), ("PreciosCg", cgPrices));
        Assert.Equal(expected, await StreamedAsync(new AcceptedLoginReply("42", StoredSlots.Of(stored), cgs, "150&ESCENA_HUELLAS", "1", "3", prices, cgPrices)));
    }

    [Fact]
    public async Task NoSlotsIsAnEmptyPartidas()
    {
        // No slots means Partidas is an empty string, not the text of an empty array.
        string expected = WireJson.Object(("Respuesta", "OK"), ("IdUsuario", "1"), ("Partidas", ""), ("Cgs", ""), ("Compras", "0"), ("Recompensa", "0"), ("CantidadAds", "0"), ("Precios", ""), ("PreciosCg", ""));
        Assert.Equal(expected, await StreamedAsync(new AcceptedLoginReply("1", StoredSlots.Of([]), "", "0", "0", "0", "", "")));
    }
}
