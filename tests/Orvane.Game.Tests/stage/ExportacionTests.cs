/*
 * Checks the JSON records, identities and editor labels of seven stage and audio actions. Both
 * theories pass a type name to Nueva, which builds the component either untouched or filled with
 * sample values. The export theory compares exact text and then reads and resets the identity
 * through IAccion. The label theory attaches a filled action to a node in an authoring-mode game
 * and steps it, because the name and identity are taken during the steps and not on construction.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Audio;
using Orvane.Game.Engine;
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Stage;

/// <summary>The export records of the stage and audio actions, field for field and in order.</summary>
public sealed class ExportacionTests
{
    /// <summary>
    /// Each row holds a type name for Nueva, the record of a fresh action and the record of a
    /// filled one. The texts are compared as strings, so key order and number format count:
    /// IniciarEfecto puts idEfecto before InstanciaID, CambiarFondo the reverse. An InstanciaID of
    /// -1 means no identity yet.
    /// </summary>
    public static TheoryData<string, string, string> Acciones => new()
    {
        { "CambiarFondo", """{"InstanciaID":-1,"IdFondo":"","TiempoTransicion":500}""", """{"InstanciaID":12,"IdFondo":"Casa/Noche","TiempoTransicion":250}""" },
        { "IniciarEfecto", """{"idEfecto":"","InstanciaID":-1}""", """{"idEfecto":"Lluvia","InstanciaID":12}""" },
        { "PararEfecto", """{"idEfecto":"","InstanciaID":-1,"todosEfectos":false}""", """{"idEfecto":"Lluvia","InstanciaID":12,"todosEfectos":true}""" },
        { "ShakeEffect", """{"intensity":0.1,"loop":9,"time":1,"InstanciaID":-1}""", """{"intensity":0.3,"loop":4,"time":0.5,"InstanciaID":12}""" },
        { "IniciarMusica", """{"InstanciaID":-1,"idMusica":""}""", """{"InstanciaID":12,"idMusica":"Calma"}""" },
        { "IniciarSonido", """{"InstanciaID":-1,"idSonido":""}""", """{"InstanciaID":12,"idSonido":"Puerta"}""" },
        { "PararMusica", """{"InstanciaID":-1,"idMusica":"","pararTodo":false}""", """{"InstanciaID":12,"idMusica":"Calma","pararTodo":true}""" },
    };

    /// <summary>
    /// The filled values must match the third column of Acciones. selected and selectedIndex are
    /// set here but missing from the expected records, so the export test fails if either leaks
    /// into the JSON.
    /// </summary>
    static Component Nueva(string tipo, bool rellena) => tipo switch
    {
        "CambiarFondo" => rellena ? new CambiarFondo { InstanciaID = 12, IdFondo = "Casa/Noche", TiempoTransicion = 250, selected = 3 } : new CambiarFondo(),
        "IniciarEfecto" => rellena ? new IniciarEfecto { idEfecto = "Lluvia", InstanciaID = 12 } : new IniciarEfecto(),
        "PararEfecto" => rellena ? new PararEfecto { idEfecto = "Lluvia", InstanciaID = 12, todosEfectos = true } : new PararEfecto(),
        "ShakeEffect" => rellena ? new ShakeEffect { intensity = 0.3f, loop = 4, time = 0.5f, InstanciaID = 12 } : new ShakeEffect(),
        "IniciarMusica" => rellena ? new IniciarMusica { InstanciaID = 12, idMusica = "Calma", selectedIndex = 2 } : new IniciarMusica(),
        "IniciarSonido" => rellena ? new IniciarSonido { InstanciaID = 12, idSonido = "Puerta", selectedIndex = 2 } : new IniciarSonido(),
        "PararMusica" => rellena ? new PararMusica { InstanciaID = 12, idMusica = "Calma", pararTodo = true, selectedIndex = 2 } : new PararMusica(),
        _ => throw new ArgumentException(tipo),
    };

    /// <summary>
    /// Reads public instance fields of type string, inherited ones included, but no properties. A
    /// type without such fields yields an empty sequence, on which Assert.All passes.
    /// </summary>
    internal static IEnumerable<System.Reflection.FieldInfo> CamposDeTexto(object o) =>
        o.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance).Where(f => f.FieldType == typeof(string));

    [Theory]
    [MemberData(nameof(Acciones))]
    public void Each_action_exports_its_identity_and_authoring_fields_in_order(string tipo, string porDefecto, string relleno)
    {
        var nueva = Nueva(tipo, false);
        Assert.Equal(porDefecto, ((IExportable)nueva).ToJson());
        // The record writes a null text as "" too, so only the fields themselves show a new action starts empty.
        Assert.All(CamposDeTexto(nueva), f => Assert.Equal("", f.GetValue(nueva)));
        Assert.Equal(relleno, ((IExportable)Nueva(tipo, true)).ToJson());
        var a = (IAccion)Nueva(tipo, true);
        Assert.Equal(12, a.GetInstancia());
        a.ResetInstancia();
        Assert.Equal(-1, a.GetInstancia());
    }

    [Theory]
    [InlineData("CambiarFondo", "CHG_BGN:Casa/Noche")]
    [InlineData("IniciarEfecto", "Iniciar Efecto:Lluvia")]
    [InlineData("PararEfecto", "Parar Efecto:Lluvia")]
    [InlineData("ShakeEffect", "Shake")]
    [InlineData("IniciarMusica", "Iniciar Musica")]
    [InlineData("IniciarSonido", "Iniciar Sonido")]
    [InlineData("PararMusica", "Parar Sonido")]
    public void In_authoring_mode_an_action_takes_an_identity_and_its_label(string tipo, string etiqueta)
    {
        using var j = new Tests.Engine.JuegoDePrueba(iniciar: false, autoria: true);
        var n = Node.Create("nodo");
        var c = Nueva(tipo, true);
        var a = (IAccion)c;
        // Nueva fills in identity 12, so it is put back to -1 first; otherwise the later check
        // against -1 would pass without an identity being assigned.
        a.ResetInstancia();
        n.AddComponent(c);
        j.H.Step(2);
        Assert.Equal(etiqueta, n.Name);
        Assert.NotEqual(-1, a.GetInstancia());
        int id = a.GetInstancia();
        // Further steps must keep the identity already taken, not draw a new one each time.
        j.H.Step(2);
        Assert.Equal(id, a.GetInstancia());
    }
}
