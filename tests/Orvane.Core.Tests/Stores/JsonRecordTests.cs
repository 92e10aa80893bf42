/*
 * Checks JsonRecord, which writes the public instance fields of a class or struct as compact JSON
 * and reads such text back, either into a new object with FromJson or over an existing one with
 * FromJsonOverwrite. The nested types are the records under test: their field order, initial
 * values and modifiers are compared by the tests, so reordering or re-initialising a field changes
 * an expected string. Tests either write a record and compare the text, or read a text and compare
 * fields. Failing cases expect a JsonRecordException whose message points at the cause.
 */
using System.Globalization;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Core.Tests.Stores;

public class JsonRecordTests
{
    /// <summary>
    /// Triste has the value 7 although it stands third, so the expected text shows that an enum is
    /// written by its number and not by its position.
    /// </summary>
    public enum Humor { Neutral, Feliz, Triste = 7 }

    public class Variable
    {
        public string idVariable = "";
        public int valor;
    }

    public class Posicion
    {
        public string idPosicion = "";
        /// <summary>
        /// A node reference is written as the node's path, or as null when unset, and reading
        /// leaves the field as it was.
        /// </summary>
        public Node? posicion;
        public bool oculto;
    }

    /// <summary>Declared out of alphabetical order on purpose.</summary>
    public class Partida
    {
        public string fechaGuardado = "";
        /// <summary>
        /// The start value is -1 and not 0, so a test can tell a member that kept its initial value
        /// from one that was zeroed.
        /// </summary>
        public int posicion = -1;
        public string? nombreElegido;
        public string? musica;
        public List<Variable> listaVariables = new();
        public string? idFondoActual;
        public List<Posicion> listaPosiciones = new();
        public string capitulo = "";
    }

    /// <summary>
    /// Only zeta appears in the written text. The other members are each of a kind the writer must
    /// pass over: marked NonSerialized, readonly, a delegate, static, and a property.
    /// </summary>
    public class Base
    {
        public int zeta = 1;
        [NonSerialized] public int skipped = 5;
        public readonly int fixedValue = 3;
        public Action? callback;
        public static int shared = 9;
        public int Property { get; set; } = 4;
    }

    /// <summary>
    /// Holds one field of each supported kind. The inherited zeta is written before alfa, because
    /// base class fields come first.
    /// </summary>
    public class Derived : Base
    {
        public string alfa = "a";
        public float medio = 0.5f;
        public Humor humor = Humor.Triste;
        public int[] numeros = { 3, 1, 2 };
        public Variable anidada = new() { idVariable = "x", valor = 2 };
        /// <summary>
        /// 1L &lt;&lt; 40 is 1099511627776, beyond the range of int, so narrowing the value on the
        /// way would show.
        /// </summary>
        public long grande = 1L << 40;
        public double doble = 0.1;
        public bool si = true;
    }

    /// <summary>
    /// A value type: a reader that filled only a copy of the field, without storing it back, would
    /// leave the record unchanged.
    /// </summary>
    public struct Punto
    {
        public float x, y;
    }

    public class ConPunto
    {
        public Punto punto;
        public List<string> nombres = new();
    }

    /// <summary>
    /// A type that holds itself. Writing a missing child as an empty record, as is done for other
    /// records, would never end here, so a null hijo is written as null.
    /// </summary>
    public class Arbol
    {
        public string nombre = "";
        public Arbol? hijo;
    }

    public class ConDiccionario
    {
        public int a;
        public Dictionary<string, int> mapa = new();
    }

    [Fact]
    public void MembersAreWrittenCompactInDeclarationOrderBaseFirst()
    {
        // Comparing the whole text also proves that the skipped members of Base are absent and
        // that no spaces are written.
        Assert.Equal(
            "{\"zeta\":1,\"alfa\":\"a\",\"medio\":0.5,\"humor\":7,\"numeros\":[3,1,2],\"anidada\":{\"idVariable\":\"x\",\"valor\":2},\"grande\":1099511627776,\"doble\":0.1,\"si\":true}",
            JsonRecord.ToJson(new Derived()));
    }

    [Fact]
    public void ASaveRecordIsWrittenWithEveryMemberAsItsReadersExpect()
    {
        var p = new Partida
        {
            fechaGuardado = "Cap \"1\" - 02/03/2024 14:05:09",
            posicion = 42,
            nombreElegido = "Ilvana ñ",
            listaVariables = { new Variable { idVariable = "AMOR", valor = -3 }, new Variable { idVariable = "CG", valor = 1 } },
            listaPosiciones = { new Posicion { idPosicion = "IZQ", oculto = true } },
        };
        // The unset strings musica and idFondoActual come out as empty strings, while the unset
        // node reference comes out as null. Quotes are escaped and ñ is written as itself.
        Assert.Equal(
            "{\"fechaGuardado\":\"Cap \\\"1\\\" - 02/03/2024 14:05:09\",\"posicion\":42,\"nombreElegido\":\"Ilvana ñ\",\"musica\":\"\"," +
            "\"listaVariables\":[{\"idVariable\":\"AMOR\",\"valor\":-3},{\"idVariable\":\"CG\",\"valor\":1}],\"idFondoActual\":\"\"," +
            "\"listaPosiciones\":[{\"idPosicion\":\"IZQ\",\"posicion\":null,\"oculto\":true}],\"capitulo\":\"\"}",
            JsonRecord.ToJson(p));
    }

    [Fact]
    public void NullListsAndRecordsAreWrittenEmptyAndTreesEndInNull()
    {
        var c = new ConPunto { nombres = null! };
        Assert.Equal("{\"punto\":{\"x\":0,\"y\":0},\"nombres\":[]}", JsonRecord.ToJson(c));
        // A null array becomes [], and a null record is written as a newly made one would be:
        // idVariable empty and valor 0.
        var d = new Derived { anidada = null!, numeros = null! };
        Assert.Contains("\"numeros\":[],\"anidada\":{\"idVariable\":\"\",\"valor\":0}", JsonRecord.ToJson(d));
        Assert.Equal("{\"nombre\":\"raiz\",\"hijo\":{\"nombre\":\"hoja\",\"hijo\":null}}",
            JsonRecord.ToJson(new Arbol { nombre = "raiz", hijo = new Arbol { nombre = "hoja" } }));
    }

    /// <summary>
    /// NaN and infinity have no JSON number form, and -0 compares equal to 0, so these cases need
    /// both a special written form and a comparison by bits.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(16777216f)]
    [InlineData(1e-10f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void FloatsRoundTripExactlyWhateverTheCulture(float value)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Spanish culture uses a decimal comma. If the writer followed it, y would come out as
            // 2,5 and the check for ",5" would catch it.
            CultureInfo.CurrentCulture = new CultureInfo("es-ES");
            var json = JsonRecord.ToJson(new Punto { x = value, y = 2.5f });
            Assert.DoesNotContain(",5", json);
            var back = JsonRecord.FromJson<Punto>(json);
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.x));
            Assert.Equal(2.5f, back.y);
        }
        finally
        {
            // Restored even when an assertion fails, so the culture does not leak into code that
            // runs later on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void FromJsonBuildsANewRecordWhereMissingMembersKeepTheirDefaults()
    {
        // The unknown member holds an object with an array inside, so the reader has to skip a
        // whole nested value. The list element lacks valor, which shows that defaults hold inside
        // lists too.
        var p = JsonRecord.FromJson<Partida>("{ \"capitulo\" : \"Cap1\", \"listaVariables\": [ {\"idVariable\":\"A\"} ], \"desconocido\": {\"x\":[1,2]} }");
        Assert.Equal("Cap1", p.capitulo);
        Assert.Equal(-1, p.posicion);
        Assert.Equal("", p.fechaGuardado);
        var v = Assert.Single(p.listaVariables);
        Assert.Equal("A", v.idVariable);
        Assert.Equal(0, v.valor);
    }

    [Fact]
    public void OverwriteChangesOnlyTheMembersPresent()
    {
        var p = new Partida
        {
            fechaGuardado = "keep",
            posicion = 5,
            musica = "tema",
            capitulo = "Cap1",
            listaVariables = { new Variable { idVariable = "A", valor = 1 }, new Variable { idVariable = "B", valor = 2 } },
        };
        // Kept to prove that a list absent from the text stays the same instance.
        var before = p.listaPosiciones;

        // A null for a string member counts as no value: musica keeps "tema". The unknown member
        // otro is ignored.
        JsonRecord.FromJsonOverwrite("{\"posicion\":9,\"musica\":null,\"listaVariables\":[{\"idVariable\":\"C\",\"valor\":3}],\"otro\":1}", p);

        Assert.Equal(9, p.posicion);
        Assert.Equal("keep", p.fechaGuardado);
        Assert.Equal("tema", p.musica);
        Assert.Equal("Cap1", p.capitulo);
        // A list present in the text replaces the old one whole.
        var v = Assert.Single(p.listaVariables);
        Assert.Equal(("C", 3), (v.idVariable, v.valor));
        Assert.Same(before, p.listaPosiciones);
    }

    [Fact]
    public void OverwriteReadsNestedRecordsInPlace()
    {
        var d = new Derived();
        var nested = d.anidada;
        // The nested text gives only valor, so idVariable must survive from the existing object.
        // The enum is given by name here, which reading accepts as well as the number.
        JsonRecord.FromJsonOverwrite("{\"anidada\":{\"valor\":8},\"humor\":\"Feliz\"}", d);
        Assert.Same(nested, d.anidada);
        Assert.Equal("x", d.anidada.idVariable);
        Assert.Equal(8, d.anidada.valor);
        Assert.Equal(Humor.Feliz, d.humor);

        var c = JsonRecord.FromJson<ConPunto>("{\"punto\":{\"y\":4}}");
        Assert.Equal(new Punto { x = 0, y = 4 }, c.punto);
    }

    [Fact]
    public void ARecordRoundTripsThroughItsText()
    {
        var d = new Derived { alfa = "¿qué? \u2014 \"sí\"\n", medio = -1.25f, humor = Humor.Feliz, numeros = new[] { int.MinValue, 0 }, grande = long.MaxValue, doble = Math.PI, si = false };
        var back = JsonRecord.FromJson<Derived>(JsonRecord.ToJson(d));
        // Comparing the two texts covers every written member at once, including the array and the
        // nested record, which have no equality by value of their own.
        Assert.Equal(JsonRecord.ToJson(d), JsonRecord.ToJson(back));
        Assert.Equal(d.alfa, back.alfa);
        Assert.Equal(long.MaxValue, back.grande);
        Assert.Equal(Math.PI, back.doble);
    }

    [Fact]
    public void AWrappedArrayReadsAsAListOfRecords()
    {
        // The login reply carries slots as array text; the reader wraps it in an object.
        string member = "[{\"Slot\":\"0\",\"Datos\":\"{\\\"posicion\\\":3}\"},{\"Slot\":\"-1\",\"Datos\":\"\"}]";
        var slots = JsonRecord.FromJson<Partidas>("{ \"infos\": " + member + "}");
        Assert.Equal(new[] { "0", "-1" }, slots.infos.Select(s => s.Slot));
        Assert.Equal(3, JsonRecord.FromJson<Partida>(slots.infos[0].Datos).posicion);
    }

    public class PartidaSlot
    {
        public string Slot = "";
        public string Datos = "";
    }

    public class Partidas
    {
        public List<PartidaSlot> infos = new();
    }

    /// <summary>
    /// The cases fall into text that is blank or not valid JSON, valid JSON that is not an object,
    /// and a member of the wrong type. 2147483648 is int.MaxValue + 1, and 1.5 is refused because
    /// it has no exact int value.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("{", "does not read")]
    [InlineData("[1,2]", "expected a JSON object")]
    [InlineData("\"texto\"", "expected a JSON object")]
    [InlineData("{\"valor\":\"3\"}", "Variable.valor")]
    [InlineData("{\"valor\":1.5}", "Variable.valor")]
    [InlineData("{\"valor\":2147483648}", "Variable.valor")]
    [InlineData("{\"valor\":true}", "Variable.valor")]
    [InlineData("{\"idVariable\":5}", "Variable.idVariable")]
    [InlineData("{\"idVariable\":\"a\",}", "does not read")]
    public void ABadTextThrowsAClearException(string json, string expected)
    {
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.FromJson<Variable>(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ABadNestedValueNamesItsPath()
    {
        // Indexes in the path count from zero: the first element reads well, and the second one,
        // [1], holds the text "dos".
        var e = Assert.Throws<JsonRecordException>(() =>
            JsonRecord.FromJson<Partida>("{\"listaVariables\":[{\"valor\":1},{\"valor\":\"dos\"}]}"));
        Assert.Contains("Partida.listaVariables[1].valor", e.Message);
    }

    [Fact]
    public void AWholeNumberWrittenWithAFractionStillReadsAsAnInteger()
    {
        // What counts is the value and not its spelling: 3.0 is whole and reads as 3.
        Assert.Equal(3, JsonRecord.FromJson<Variable>("{\"valor\":3.0}").valor);
        Assert.Equal(Humor.Triste, JsonRecord.FromJson<Derived>("{\"humor\":7}").humor);
    }

    [Fact]
    public void AMemberTypeWithNoJsonFormIsReportedByName()
    {
        // The field a can be written, so the message has to name mapa, the member that cannot. The
        // writer throws instead of leaving the dictionary out.
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.ToJson(new ConDiccionario()));
        Assert.Contains("ConDiccionario.mapa", e.Message);
    }

    [Fact]
    public void NodeReferencesAreWrittenAsPathsAndNotReadBack()
    {
        // Constructed before any node and not kept; the nodes below are created with a host
        // already in place.
        new GameHost();
        var root = Node.Create("Escenario");
        var izq = Node.Create("Izq", root);
        var p = new Posicion { idPosicion = "IZQ", posicion = izq };
        Assert.Equal("{\"idPosicion\":\"IZQ\",\"posicion\":\"Escenario/Izq\",\"oculto\":false}", JsonRecord.ToJson(p));

        // The field starts with a different node than the one the text names, so both a lookup by
        // path and a reset to null would be noticed.
        var other = Node.Create("Otro");
        var q = new Posicion { posicion = other };
        JsonRecord.FromJsonOverwrite("{\"idPosicion\":\"DER\",\"posicion\":\"Escenario/Izq\"}", q);
        Assert.Equal("DER", q.idPosicion);
        Assert.Same(other, q.posicion);
    }
}
