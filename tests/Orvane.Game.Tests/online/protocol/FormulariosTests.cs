/*
 * Fixes what the game sends: the fields of each form, their order and encoding, and the address
 * each exchange posts to. Construir builds a form from a case name and Casos lists the expected
 * fields under the same name; the theory brings the two together. The form tests only build and
 * compare, while the address tests run exchanges on a bench and read the posts it recorded. A
 * change in field names, order or paths is a change in the protocol with the server and shows up
 * here.
 */
using Orvane.Core.Net;
using Orvane.Game.Online.Protocol;
using Plataforma = Orvane.Core.Device.Platform;

namespace Orvane.Game.Tests.Online.Protocol;

[Collection(nameof(ProtocoloColeccion))]
public sealed class FormulariosTests
{
    const string U = "ana.maría";
    /// <summary>
    /// The characters are chosen to strain the encoding. Left unescaped, "Password=c&amp;ave=1 ñ"
    /// would be read as a Password of "c" and a second field "ave".
    /// </summary>
    const string P = "c&ave=1 ñ";

    /// <summary>
    /// The two versions differ so that the V field shows which one was picked: 2.4.1 for Android
    /// and the editor, 2.4.0 for iOS.
    /// </summary>
    static readonly VersionAplicacion Version = new() { versionAndroid = "2.4.1", versionIos = "2.4.0" };

    /// <summary>
    /// Case names must match those in Casos; an unknown one throws, so a row without an arm here
    /// fails. The value 42 stands for a platform the form does not know, which leaves out both V
    /// and P, while a null version still sends V=0.
    /// </summary>
    internal static FormData Construir(string caso) => caso switch
    {
        "login android" => Formularios.Login(U, P, Version, Plataforma.Android),
        "login autoria" => Formularios.Login(U, P, Version, Plataforma.Editor),
        "login ios" => Formularios.Login(U, P, Version, Plataforma.IOS),
        "login otra plataforma" => Formularios.Login(U, P, Version, (Plataforma)42),
        "login sin version" => Formularios.Login(U, P, null, Plataforma.Android),
        "registro temporario" => Formularios.RegistroTemporario("123456789012345678"),
        "registro" => Formularios.Registro(new RegisterInfo { Username = U, Password = P, Email = "ana@example.org" }),
        "registro con temporal" => Formularios.Registro(new RegisterInfo { Username = U, Password = P, Email = "a@b.es" }, 17, "123456789012345678"),
        "eliminar" => Formularios.EliminarUsuario(U, P),
        "save block" => Formularios.SaveBlock(U, P, "{\"a\":\"x\"}", 3),
        "save cg" => Formularios.SaveCg(U, P, "cg_Playa1"),
        "comprar cg" => Formularios.ComprarCg(U, P, "cg_Playa1"),
        "comprar v2" => Formularios.ComprarV2(U, P, "ExtraA"),
        "comprar v2 sin codigo" => Formularios.ComprarV2(U, P, ""),
        "saltear" => Formularios.SaltearFinal(U, P),
        "sorteo" => Formularios.Sorteo(U, P),
        "reclamar" => Formularios.Reclamar(U, P, " abc-12 "),
        "votos" => Formularios.GetVotos(U, P),
        "votar" => Formularios.Votar(U, P, "EXTRA1"),
        "comprar premio" => Formularios.ComprarPremio(U, P, "EXTRA1"),
        "ruleta" => Formularios.Ruleta(U, P),
        _ => throw new ArgumentException(caso),
    };

    // Fields in wire order, values as the server reads them (decoded).
    public static TheoryData<string, string[]> Casos => new()
    {
        { "login android", [$"Username={U}", $"Password={P}", "V=2.4.1", "P=ANDROID"] },
        { "login autoria", [$"Username={U}", $"Password={P}", "V=2.4.1", "P=ANDROID"] },
        { "login ios", [$"Username={U}", $"Password={P}", "V=2.4.0", "P=IOS"] },
        { "login otra plataforma", [$"Username={U}", $"Password={P}"] },
        { "login sin version", [$"Username={U}", $"Password={P}", "V=0", "P=ANDROID"] },
        { "registro temporario", ["Password=123456789012345678"] },
        { "registro", [$"Data={{\"Username\":\"{U}\",\"Password\":\"{P}\",\"Email\":\"ana@example.org\"}}"] },
        { "registro con temporal", [$"Data={{\"Username\":\"{U}\",\"Password\":\"{P}\",\"Email\":\"a@b.es\"}}", "Temp=17", "TempPassword=123456789012345678"] },
        { "eliminar", [$"Username={U}", $"Password={P}"] },
        { "save block", [$"Username={U}", $"Password={P}", "SaveData={\"a\":\"x\"}", "Bloque=3"] },
        { "save cg", [$"Username={U}", $"Password={P}", "Cg=CG_PLAYA1"] },
        { "comprar cg", [$"Username={U}", $"Password={P}", "CodCg=cg_Playa1"] },
        { "comprar v2", [$"Username={U}", $"Password={P}", "CodCompra=ExtraA"] },
        { "comprar v2 sin codigo", [$"Username={U}", $"Password={P}"] },
        { "saltear", [$"Username={U}", $"Password={P}"] },
        { "sorteo", [$"Username={U}", $"Password={P}"] },
        { "reclamar", [$"Username={U}", $"Password={P}", "Codigo= abc-12 "] },
        { "votos", [$"Data={{\"Username\":\"{U}\",\"Token\":\"\",\"Monedas\":\"\",\"Voto\":[]}}", $"Password={P}"] },
        { "votar", [$"Data={{\"Username\":\"{U}\",\"Token\":\"\",\"CodVoto\":\"EXTRA1\"}}", $"Password={P}"] },
        { "comprar premio", [$"Data={{\"Username\":\"{U}\",\"Token\":\"\",\"CodVoto\":\"EXTRA1\"}}", $"Password={P}"] },
        { "ruleta", [$"Data={{\"Username\":\"{U}\",\"Token\":\"\",\"CodVoto\":\"\"}}", $"Password={P}"] },
    };

    /// <summary>
    /// Some rows record differences that are easy to even out by accident. For "cg_Playa1", SaveCg
    /// sends CG_PLAYA1 but ComprarCg keeps the case as given. An empty code drops the CodCompra
    /// field altogether, and Reclamar sends " abc-12 " with its spaces.
    /// </summary>
    [Theory]
    [MemberData(nameof(Casos))]
    public void Each_form_has_its_fields_in_wire_order(string caso, string[] esperados)
    {
        var form = Construir(caso);
        // Compared as a sequence, so a field that is right but out of place fails too.
        Assert.Equal(esperados, form.Fields.Select(f => f.Key + "=" + f.Value));
        // What the server parses from the encoded body is the same list: nothing is lost to the encoding.
        Assert.Equal(esperados, FormData.Parse(form.Encode()).Fields.Select(f => f.Key + "=" + f.Value));
    }

    [Fact]
    public void Registration_without_a_stored_temporary_account_has_no_Temp_field()
    {
        var datos = new RegisterInfo { Username = "ana", Password = "clave", Email = "a@b.es" };
        Assert.Equal(["Data"], Formularios.Registro(datos).Fields.Select(f => f.Key));
        // An id of -1 counts as no temporary account: even with a credential given, both Temp and
        // TempPassword are left out.
        Assert.Equal(["Data"], Formularios.Registro(datos, -1, "123456789012345678").Fields.Select(f => f.Key));
        // An id without its credential is still sent; the server then registers a new account rather than converting.
        Assert.Equal(["Data", "Temp"], Formularios.Registro(datos, 5, "").Fields.Select(f => f.Key));
    }

    [Fact]
    public void Json_members_escape_what_would_break_the_record()
    {
        var form = Formularios.Registro(new RegisterInfo { Username = "a\"b\\c", Password = "línea\nnueva", Email = "" });
        // The quote, the backslash and the line break are escaped, while "í" goes out as it is. An
        // empty Email is still written as a member.
        Assert.Equal("{\"Username\":\"a\\\"b\\\\c\",\"Password\":\"línea\\nnueva\",\"Email\":\"\"}", form["Data"]);
        // Reading the record back shows that the escapes return the exact values, not just text
        // that looks right.
        var leido = Orvane.Core.Stores.JsonRecord.FromJson<RegisterInfo>(form["Data"]!);
        Assert.Equal(("a\"b\\c", "línea\nnueva"), (leido.Username, leido.Password));
    }

    [Fact]
    public void Every_exchange_posts_to_its_path_on_the_configured_server()
    {
        var esperadas = new Dictionary<Intercambio, string>
        {
            [Intercambios.Login] = "/engine/BR/login_v2.php",
            [Intercambios.RegistroTemporario] = "/engine/BR/registrar_temporario.php",
            [Intercambios.Registro] = "/engine/BR/registrar.php",
            [Intercambios.EliminarUsuario] = "/engine/TD/eliminar_usuario.php",
            [Intercambios.SaveBlock] = "/engine/BR/save_block.php",
            [Intercambios.SaveCg] = "/engine/BR/save_cg.php",
            [Intercambios.ComprarCg] = "/engine/BR2/comprar_cg.php",
            [Intercambios.ComprarV2] = "/engine/BR/comprar_v2.php",
            [Intercambios.SaltearFinal] = "/engine/BR/saltear_cap.php",
            [Intercambios.Sorteo] = "/engine/BR/sorteo_v2.php",
            [Intercambios.Reclamar] = "/engine/TD/reclamar_recompensa.php",
            [Intercambios.GetVotos] = "/engine/getvotos.php",
            [Intercambios.Votar] = "/engine/votar.php",
            [Intercambios.ComprarPremio] = "/engine/comprar.php",
            [Intercambios.Ruleta] = "/engine/ruleta.php",
        };
        // Compared as sets in both directions, so a new exchange without a path here fails at this
        // point, before the lookup by key further down.
        Assert.Equal(esperadas.Keys.ToHashSet(), Intercambios.Todos.ToHashSet());

        using var banco = new BancoProtocolo();
        // The bank's host is the current one: its connection starts with nothing set.
        ServidorJuego.Direccion = "http://127.0.0.1:5999/";
        ServidorJuego.Cliente = banco.Cliente;
        banco.Red.Fallback = _ => HttpReply.Ok("OK");
        foreach (var i in Intercambios.Todos)
            banco.Correr(Envio.Nuevo(i, new FormData().Add("x", "1")));
        // The base address ends in a slash and each path begins with one, yet the result has a
        // single slash between them. Plain HTTP is accepted here because the address is the
        // machine itself.
        Assert.Equal(Intercambios.Todos.Select(i => "http://127.0.0.1:5999" + esperadas[i]), banco.Red.Posts.Select(p => p.Url));

        // A component's own setting wins over the base address.
        banco.Correr(Envio.Nuevo(Intercambios.Login, new FormData(), "https://otro.prueba/login"));
        // An address given to the exchange is used whole; the exchange's own path is not added to
        // it.
        Assert.Equal("https://otro.prueba/login", banco.Red.Posts[^1].Url);
    }

    [Fact]
    public void Plain_http_to_another_machine_is_refused_before_anything_is_sent()
    {
        using var banco = new BancoProtocolo();
        // The fallback would answer any post with a usable reply, so the unusable result can only
        // come from the refusal.
        banco.Red.Fallback = _ => HttpReply.Ok("OK");
        var envio = banco.Correr(Envio.Nuevo(Intercambios.Login, Formularios.Login("ana", "clave", null, Plataforma.Android),
            "http://192.0.2.10/engine/BR/login_v2.php", banco.Cliente));
        Assert.False(envio.Utilizable);
        Assert.Empty(banco.Red.Posts);
        // The refusal arrives as the error of a finished Envio, not as an exception, so callers
        // handle it like any other failed exchange.
        Assert.Contains("HTTP sin cifrar", envio.Error);
    }

    /// <summary>
    /// The match is exact and sensitive to case: "ES" gives "es" at the end of the address, but
    /// "es" itself gives null, as does a language without a page.
    /// </summary>
    [Theory]
    [InlineData("ES", "https://juego.prueba/engine/restorepassword.php?l=es")]
    [InlineData("EN", "https://juego.prueba/engine/restorepassword.php?l=en")]
    [InlineData("es", null)]
    [InlineData("FR", null)]
    public void Password_recovery_page_follows_the_language(string locale, string? esperada)
    {
        Assert.Equal(esperada, Intercambios.DireccionRecordar(locale, "https://juego.prueba/engine/restorepassword.php?l="));
    }
}
