/*
 * Checks how the client turns the game server's reply texts into values, from the login record and
 * its nested lists to balances, status words and temporary credentials. Most login cases build a
 * body with Login and pass it to Leer, which insists that the outer record parses. Slots, CGs,
 * prices and the advert count are then read by separate TryLeer calls on that result, so one bad
 * member fails alone while the login itself still reads. Bodies are built in memory, so no server
 * takes part.
 */
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Protocol;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so these tests do not overlap
/// with the others of ProtocoloColeccion.
/// </summary>
[Collection(nameof(ProtocoloColeccion))]
public sealed class LectoresTests
{
    /// <summary>
    /// Builds a login body whose defaults mean an accepted login with nothing stored. The lists go
    /// through Quote because they hold JSON, line breaks or quotes; respuesta, recompensa and ads
    /// are pasted in raw, so a value with a quote or backslash would break the body.
    /// </summary>
    static string Login(string partidas = "", string cgs = "", string compras = "0", string recompensa = "0", string ads = "0", string respuesta = "OK") =>
        "{\"Respuesta\":\"" + respuesta + "\",\"IdUsuario\":\"41\",\"Partidas\":" + Quote(partidas) + ",\"Cgs\":" + Quote(cgs)
        + ",\"Compras\":" + Quote(compras) + ",\"Recompensa\":\"" + recompensa + "\",\"CantidadAds\":\"" + ads + "\"}";

    /// <summary>
    /// Returns the text as a JSON string, surrounding quotes included, so a list such as
    /// [{"cg":"X"}] travels as text inside the record and not as a nested array.
    /// </summary>
    static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    static LoginLeido Leer(string cuerpo)
    {
        // The reader's own error is the assertion message, so a body that fails to parse says why.
        Assert.True(LoginLeido.TryLeer(cuerpo, out var leido, out var error), error);
        return leido!;
    }

    /// <summary>
    /// Words match by exact case: "VERSION" rejects the version, while "version" matches no known
    /// word and counts as accepted, as the empty text does. The account id is read even when the
    /// login is refused.
    /// </summary>
    [Theory]
    [InlineData("OK", EstadoLogin.Aceptado)]
    [InlineData("", EstadoLogin.Aceptado)]
    [InlineData("FAILED", EstadoLogin.CredencialesIncorrectas)]
    [InlineData("NULA", EstadoLogin.CredencialesIncorrectas)]
    [InlineData("VERSION", EstadoLogin.VersionRechazada)]
    [InlineData("version", EstadoLogin.Aceptado)]
    public void Login_status_words(string respuesta, EstadoLogin estado)
    {
        var leido = Leer(Login(respuesta: respuesta));
        Assert.Equal(estado, leido.Estado);
        Assert.Equal("41", leido.IdUsuario);
    }

    // The reply with the server's prices after CantidadAds, as a server that sends them writes it.
    static string ConPrecios(string precios, string preciosCg) =>
        Login().TrimEnd('}') + ",\"Precios\":" + Quote(precios) + ",\"PreciosCg\":" + Quote(preciosCg) + "}";

    /// <summary>
    /// Each row holds a body, whether its prices read, and the expected prize and CG prices as
    /// sorted CODE=price text. In the row with codes A, B, C and an empty one, only A=7 survives:
    /// -3, an empty price and an empty code each drop their entry without failing the read. The
    /// last row's array lacks its closing bracket.
    /// </summary>
    public static TheoryData<string, bool, string, string> Precios => new()
    {
        // A reply from before the prices, and one from a server that prices nothing: nothing learned, content prices show.
        { Login(), true, "", "" },
        { ConPrecios("", ""), true, "", "" },
        { ConPrecios("[{\"CodPremio\":\"ESCENA_HUELLAS\",\"Precio\":\"95\"},{\"CodPremio\":\"extra_farera\",\"Precio\":\"200\"}]",
                     "[{\"cg\":\"CG03_LLUVIA\",\"Precio\":\"40\"}]"), true, "ESCENA_HUELLAS=95 EXTRA_FARERA=200", "CG03_LLUVIA=40" },
        // Members a later server may add to an entry are skipped; an entry without a whole price is left out.
        { ConPrecios("[{\"CodPremio\":\"A\",\"Precio\":\"7\",\"Moneda\":\"oro\"},{\"CodPremio\":\"B\",\"Precio\":\"-3\"},{\"CodPremio\":\"C\",\"Precio\":\"\"},{\"CodPremio\":\"\",\"Precio\":\"5\"}]", ""),
          true, "A=7", "" },
        // Not an array text: the member does not read, nothing of it is taken.
        { ConPrecios("{\"CodPremio\":\"A\"}", ""), false, "", "" },
        { ConPrecios("", "[{\"cg\":\"X\",\"Precio\":\"1\"}"), false, "", "" },
    };

    [Theory]
    [MemberData(nameof(Precios))]
    public void The_servers_prices_are_read_by_code_and_an_older_reply_has_none(string cuerpo, bool lee, string premios, string cgs)
    {
        // Flattens a table to text sorted by key, so dictionary order cannot affect the result.
        // Keys are upper-cased here, so extra_farera=200 compares as EXTRA_FARERA=200 and the
        // stored case is not checked.
        static string Texto(Dictionary<string, int> t) => string.Join(" ", t.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key.ToUpperInvariant() + "=" + p.Value));
        // Leer must succeed for the rows with a malformed price list too: bad prices do not spoil
        // the login.
        var leido = Leer(cuerpo);
        Assert.Equal(lee, leido.TryLeerPrecios(out var p, out var c, out var error));
        // An error text is present exactly when the read fails.
        Assert.Equal(lee, error == null);
        // After a failure the contents of both tables are left unchecked.
        if (!lee) return;
        Assert.Equal((premios, cgs), (Texto(p), Texto(c)));
        // Codes are looked up whatever their case.
        if (premios.Contains("EXTRA_FARERA")) Assert.Equal(200, p["Extra_Farera"]);
    }

    [Fact]
    public void Empty_slot_and_cg_lists_leave_the_local_ones_untouched()
    {
        // An empty text reads successfully but gives null, which callers must tell apart from an
        // empty list: null means no change.
        var leido = Leer(Login(partidas: "", cgs: ""));
        Assert.True(leido.TryLeerPartidas(25, out var slots, out _));
        Assert.Null(slots);
        Assert.True(leido.TryLeerCgs(out var cgs, out _));
        Assert.Null(cgs);

        // An empty array is a list: it empties the unlocked CGs; the server sends "" to leave them alone.
        leido = Leer(Login(partidas: "[]", cgs: "[]"));
        // 25 is the number of slots, so valid indexes run from 0 to 24.
        Assert.True(leido.TryLeerPartidas(25, out slots, out _));
        Assert.Empty(slots!);
        Assert.True(leido.TryLeerCgs(out cgs, out _));
        Assert.Empty(cgs!);
    }

    [Fact]
    public void Slots_come_back_with_their_record_text_exactly_and_minus_one_is_skipped()
    {
        // The record has escaped quotes and an accented letter and ends up nested in two further
        // layers of JSON text. Parsing and rewriting it on the way could change its escapes, so
        // the test compares the exact string.
        string registro = "{\"nombre\":\"Capítulo \\\"1\\\"\",\"slot\":3}";
        // Slot 24 is the highest index below the limit of 25, and its unknown Extra member must
        // not stop the read.
        string partidas = "[{\"Slot\":\"3\",\"Datos\":" + Quote(registro) + "},{\"Slot\":\"-1\",\"Datos\":\"x\"},{\"Slot\":\"24\",\"Datos\":\"{}\",\"Extra\":\"ignorado\"}]";
        var leido = Leer(Login(partidas: partidas, cgs: "[{\"cg\":\"cg_playa\"},{\"cg\":\"CG2\"}]"));

        Assert.True(leido.TryLeerPartidas(25, out var slots, out var error), error);
        Assert.Equal([(3, registro), (24, "{}")], slots!);
        Assert.True(leido.TryLeerCgs(out var cgs, out _));
        // CG codes keep the case and order in which they arrive.
        Assert.Equal(["cg_playa", "CG2"], cgs!);
    }

    /// <summary>
    /// One row for each way a slot can be bad: not a number, equal to the limit of 25, and
    /// negative. Only -1 is skipped, so -2 is an error.
    /// </summary>
    [Theory]
    [InlineData("[{\"Slot\":\"1\",\"Datos\":\"a\"},{\"Slot\":\"tres\",\"Datos\":\"b\"}]", "Slot invalido")]
    [InlineData("[{\"Slot\":\"1\",\"Datos\":\"a\"},{\"Slot\":\"25\",\"Datos\":\"b\"}]", "fuera de la lista")]
    [InlineData("[{\"Slot\":\"1\",\"Datos\":\"a\"},{\"Slot\":\"-2\",\"Datos\":\"b\"}]", "fuera de la lista")]
    public void A_bad_slot_stops_the_read_keeping_the_entries_before_it(string partidas, string motivo)
    {
        var leido = Leer(Login(partidas: partidas));
        Assert.False(leido.TryLeerPartidas(25, out var slots, out var error));
        Assert.Contains(motivo, error);
        // The out list is filled although the method returns false: slot 1 was read before the bad
        // entry and stays available to the caller.
        Assert.Equal([(1, "a")], slots!);
    }

    /// <summary>
    /// An object in place of the array, a numeric Slot where text is expected, and a cut-off array.
    /// These fail while the JSON is parsed, before any entry is taken, so the list is null and not
    /// partly filled as it is after a bad slot.
    /// </summary>
    [Theory]
    [InlineData("{\"infos\":[]}")]
    [InlineData("[{\"Slot\":3,\"Datos\":\"a\"}]")]
    [InlineData("[{\"Slot\":\"3\"")]
    public void Slot_lists_that_are_not_an_array_of_text_records_do_not_read(string partidas)
    {
        var leido = Leer(Login(partidas: partidas));
        Assert.False(leido.TryLeerPartidas(25, out var slots, out var error));
        Assert.Null(slots);
        Assert.StartsWith("Partidas invalidas", error);
    }

    /// <summary>
    /// The text is trimmed and split at each ampersand, and empty items are kept so that positions
    /// hold: "150&amp;&amp;EXTRA1" gives three items with an empty one in the middle, and "" gives
    /// a single empty item. A first item that is not a number, such as "mucho", makes the balance 0
    /// but stays in the list.
    /// </summary>
    [Theory]
    [InlineData("150", 150, new[] { "150" })]
    [InlineData(" 150&EXTRA1&cap2 \n", 150, new[] { "150", "EXTRA1", "cap2" })]
    [InlineData("150&&EXTRA1", 150, new[] { "150", "", "EXTRA1" })]
    [InlineData("150&", 150, new[] { "150", "" })]
    [InlineData("", 0, new[] { "" })]
    [InlineData("mucho&EXTRA1", 0, new[] { "mucho", "EXTRA1" })]
    public void Purchase_lists_keep_every_item_and_item_0_is_the_balance(string compras, int saldo, string[] items)
    {
        var leido = Leer(Login(compras: compras));
        Assert.Equal(items, leido.Compras);
        Assert.Equal(saldo, TextoMonedas.Leer(leido.TextoSaldo));
        // The standalone purchase reply must split exactly as the login's Compras member does.
        Assert.Equal(items, Lectores.ComprarV2(compras));
        Assert.Equal(saldo, ListaAmpersand.Saldo(Lectores.ComprarV2(compras)));
    }

    /// <summary>
    /// The flag is compared without trimming, so " 1" gives no reward, although balances and
    /// purchase lists tolerate outer spaces.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData(" 1", false)]
    [InlineData("", false)]
    public void Daily_reward_only_for_exactly_1(string recompensa, bool diaria)
    {
        Assert.Equal(diaria, Leer(Login(recompensa: recompensa)).RecompensaDiaria);
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        // Otro holds a nested object and array, so skipping it means skipping a whole value. A
        // missing Partidas behaves like an empty one and gives null, and a missing Compras gives
        // one empty item.
        var leido = Leer("{\"Respuesta\":\"OK\",\"Otro\":{\"a\":[1,2]},\"CantidadAds\":\"7\"}");
        Assert.False(leido.RecompensaDiaria);
        Assert.True(leido.TryLeerPartidas(25, out var slots, out _));
        Assert.Null(slots);
        Assert.Equal([""], leido.Compras);
        Assert.True(leido.TryLeerCantidadAds(out int ads, out _));
        Assert.Equal(7, ads);
    }

    /// <summary>
    /// The last row is a JSON object but carries CantidadAds as a number; members must be text, so
    /// the whole login fails to read.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("OK")]
    [InlineData("[]")]
    [InlineData("{\"Respuesta\":\"OK\",\"CantidadAds\":3}")]
    public void A_login_body_that_is_not_the_record_does_not_read(string cuerpo)
    {
        Assert.False(LoginLeido.TryLeer(cuerpo, out var leido, out var error));
        Assert.Null(leido);
        Assert.StartsWith("Respuesta de login invalida", error);
    }

    /// <summary>
    /// Unlike a balance, an unreadable count is reported as a failure and not passed off as 0;
    /// "3.0" fails because only an integer form is taken.
    /// </summary>
    [Theory]
    [InlineData("3", true, 3)]
    [InlineData("10", true, 10)]
    [InlineData("", false, 0)]
    [InlineData("tres", false, 0)]
    [InlineData("3.0", false, 0)]
    public void Advert_count_of_the_login_must_be_a_decimal_integer(string ads, bool lee, int cantidad)
    {
        var leido = Leer(Login(ads: ads));
        Assert.Equal(lee, leido.TryLeerCantidadAds(out int n, out var error));
        Assert.Equal(lee ? cantidad : 0, n);
        Assert.Equal(lee, error == null);
    }

    /// <summary>
    /// Outer whitespace and a leading sign are accepted, group and decimal separators are not.
    /// 2147483647 is the largest 32-bit value, so 2147483648 overflows and reads as 0. A result of
    /// 0 therefore cannot tell an empty balance from an unreadable one.
    /// </summary>
    [Theory]
    [InlineData("120", 120)]
    [InlineData(" 42\n", 42)]
    [InlineData("+5", 5)]
    [InlineData("-3", -3)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", 0)]
    [InlineData("", 0)]
    [InlineData("abc", 0)]
    [InlineData("1,000", 0)]
    [InlineData("1.000", 0)]
    [InlineData("12 3", 0)]
    [InlineData("NO", 0)]
    public void Balance_text_reads_as_a_32_bit_integer_or_0(string texto, int monedas)
    {
        Assert.Equal(monedas, TextoMonedas.Leer(texto));
    }

    [Fact]
    public void Balance_text_ignores_the_players_culture()
    {
        var anterior = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture whose negative sign is not "-" must not change what the server's digits mean.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            Assert.Equal(-3, TextoMonedas.Leer("-3"));
            Assert.Equal(0, TextoMonedas.Leer("1 000"));
        }
        finally
        {
            // Restored even when an assertion throws, so the Swedish culture does not leak into
            // later code.
            System.Globalization.CultureInfo.CurrentCulture = anterior;
        }
    }

    /// <summary>
    /// 99999999999 is all digits but exceeds a 32-bit integer, so it fails and does not wrap round.
    /// </summary>
    [Theory]
    [InlineData("42", true, 42)]
    [InlineData("  42\r\n", true, 42)]
    [InlineData("", false, 0)]
    [InlineData("OK", false, 0)]
    [InlineData("99999999999", false, 0)]
    public void Temporary_account_id(string cuerpo, bool lee, int id)
    {
        Assert.Equal(lee, Lectores.TryIdTemporario(cuerpo, out int leido));
        if (lee) Assert.Equal(id, leido);
    }

    /// <summary>
    /// The word is trimmed and then matched by exact case, so "nulo" is not the null status and
    /// falls through to registered.
    /// </summary>
    [Theory]
    [InlineData("OK", EstadoRegistro.Registrado)]
    [InlineData(" USERNAME\n", EstadoRegistro.UsuarioNoDisponible)]
    [InlineData("EMAIL", EstadoRegistro.EmailRechazado)]
    [InlineData("NULO ", EstadoRegistro.Nulo)]
    [InlineData("nulo", EstadoRegistro.Registrado)]
    public void Registration_status_words(string cuerpo, EstadoRegistro estado)
    {
        Assert.Equal(estado, Lectores.Registro(cuerpo));
    }

    [Theory]
    [InlineData("NO", true)]
    [InlineData("  NO \r\n", true)]
    [InlineData("no", false)]
    [InlineData("70", false)]
    public void Skip_ending_refusal_is_recognised_after_trimming(string cuerpo, bool rechazado)
    {
        Assert.Equal(rechazado, Lectores.SaltearRechazado(cuerpo));
    }

    [Fact]
    public void Advert_reward_reply()
    {
        // Both values arrive as text and are converted separately, so a bad count leaves the
        // balance usable.
        Assert.True(Lectores.TrySorteo(" {\"Monedas\":\"135\",\"Anuncios\":\"4\"}\n", out var r, out _));
        Assert.Equal(135, TextoMonedas.Leer(r!.Monedas));
        Assert.True(Lectores.TryAnuncios(r, out int anuncios));
        Assert.Equal(4, anuncios);

        // A count that does not read: the balance is still there, the count is not.
        Assert.True(Lectores.TrySorteo("{\"Monedas\":\"135\",\"Anuncios\":\"cuatro\"}", out r, out _));
        Assert.Equal(135, TextoMonedas.Leer(r!.Monedas));
        Assert.False(Lectores.TryAnuncios(r, out _));

        // A bare word in place of the record is a failed read, with a null result and an error.
        Assert.False(Lectores.TrySorteo("CREDENCIALES", out r, out var error));
        Assert.Null(r);
        Assert.StartsWith("SorteoResponse invalida", error);
    }

    /// <summary>
    /// An unknown or lower-case status becomes Otro, yet its balance of 77 is still read. A missing
    /// or empty Monedas reads as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"Respuesta\":\"RECLAMADO\",\"Monedas\":\"120\"}", EstadoReclamo.Reclamado, 120)]
    [InlineData("{\"Respuesta\":\"USADO\",\"Monedas\":\"80\"}", EstadoReclamo.Usado, 80)]
    [InlineData("{\"Respuesta\":\"NOVALIDO\",\"Monedas\":\"5\"}", EstadoReclamo.NoValido, 5)]
    [InlineData("{\"Respuesta\":\"AGOTADO\",\"Monedas\":\"5\"}", EstadoReclamo.Agotado, 5)]
    [InlineData("{\"Respuesta\":\"VENCIDO\",\"Monedas\":\"5\"}", EstadoReclamo.Vencido, 5)]
    [InlineData("{\"Respuesta\":\"ERROR\",\"Monedas\":\"77\"}", EstadoReclamo.Otro, 77)]
    [InlineData("{\"Respuesta\":\"reclamado\",\"Monedas\":\"77\"}", EstadoReclamo.Otro, 77)]
    [InlineData("{\"Respuesta\":\"ERROR\"}", EstadoReclamo.Otro, 0)]
    [InlineData("{\"Respuesta\":\"RECLAMADO\",\"Monedas\":\"\"}", EstadoReclamo.Reclamado, 0)]
    public void Reward_code_replies_set_the_balance_whatever_the_status(string cuerpo, EstadoReclamo estado, int monedas)
    {
        // The added newline and space check that whitespace around the record is tolerated.
        Assert.True(Lectores.TryReclamar("\n" + cuerpo + " ", out var r, out var error), error);
        Assert.Equal(estado, Lectores.Reclamo(r!));
        Assert.Equal(monedas, TextoMonedas.Leer(r!.Monedas));
    }

    [Fact]
    public void Temporary_credentials_are_18_random_digits_not_starting_with_0()
    {
        var vistas = Enumerable.Range(0, 2000).Select(_ => CredencialTemporal.Nueva()).ToList();
        Assert.All(vistas, c => Assert.True(CredencialTemporal.TieneForma(c), c));
        Assert.Equal(vistas.Count, vistas.Distinct().Count());
        // Every first digit 1-9 appears, and later positions take 0 too: the digits are not a clock's.
        Assert.Equal("123456789", new string(vistas.Select(c => c[0]).Distinct().Order().ToArray()));
        Assert.Contains(vistas, c => c[1] == '0');
        // There are 900,000 possible six-digit starts, so 2000 random draws should repeat only
        // about two. The limit of 1900 leaves wide room for chance, while credentials sharing a
        // slowly changing start would fail it.
        Assert.True(vistas.Select(c => c[..6]).Distinct().Count() > 1900);
    }

    /// <summary>
    /// The rows break one rule at a time: a leading 0, 17 digits, 19 digits, and a letter in the
    /// last place.
    /// </summary>
    [Theory]
    [InlineData("123456789012345678", true)]
    [InlineData("023456789012345678", false)]
    [InlineData("12345678901234567", false)]
    [InlineData("1234567890123456789", false)]
    [InlineData("12345678901234567a", false)]
    public void Temporary_credential_form(string texto, bool forma)
    {
        Assert.Equal(forma, CredencialTemporal.TieneForma(texto));
    }
}
