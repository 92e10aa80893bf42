/*
 * Checks what FieldPlan, GeneratedTypes, BoundCall and TypeRegistry answer for a runtime Type,
 * against small types declared here for the purpose. Each of those types carries one or more
 * cases: inheritance, a private constructor, required members, an overridden step or one that is
 * only hidden. Their names, field order and initial values are part of the expectations, so
 * renaming a method or moving a field breaks a test. Registration comes before lookup by name, and
 * a host is made before nodes are. The test class belongs to a shared xUnit collection, whose
 * classes do not run in parallel with one another.
 */
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Core.Tests.Content;

public enum Animo { Neutro, Feliz, Triste }

public class Basica : Component
{
    public int primero;
    /// <summary>
    /// Neither this nor the readonly field below may get a slot: the expected list goes from
    /// primero straight to segundo.
    /// </summary>
    [NonSerialized] public int oculto;
    public readonly int fijo = 3;
    public int Nivel { get; set; }
    public void Reiniciar() => primero = 0;
    protected override void Update() { }
}

public sealed class Derivada : Basica
{
    public string segundo = "";
    public Animo humor;
    public Lugar punto;
    public List<Ajustes> ajustes = new();
    public Ajustes[] lista = [];
    /// <summary>
    /// Sentir adds 1 and Contar adds its argument, so the count tells which method ran and with
    /// what number.
    /// </summary>
    public int llamadas;
    public Animo visto;

    /// <summary>
    /// Runs after the field initialisers, so its text replaces the empty string and shows that the
    /// constructor body ran.
    /// </summary>
    Derivada() => segundo = "hecha por su constructor privado";

    public void Sentir(Animo h) { visto = h; llamadas++; }
    public void Contar(int n) => llamadas += n;
}

public struct Lugar
{
    public float x, y;
}

public struct Requerida
{
    public required int n;
}

public sealed class RequeridaClase
{
    public required string nombre;
    /// <summary>
    /// Is 4 only if the constructor ran; memory allocated without it would leave 0.
    /// </summary>
    public int inicial = 4;
}

public sealed class SoloInicio : Component
{
    protected override void Start() { }
}

public class ConInterfaz : Component
{
    protected override void OnInterface() { }
}

/// <summary>Hides the step with a method of its own: the frame loop calls the base's, which is empty.</summary>
public sealed class Oculta : ConInterfaz
{
    public new void Update() { }
}

/// <summary>What the build writes for each type: field order and filters, constructors, overrides, bound calls.</summary>
[Collection(nameof(UnoPorProceso))]
public class GeneratedTableTests
{
    [Fact]
    public void Fields_are_base_first_in_declaration_order_without_readonly_or_nonserialized_ones()
    {
        // Nivel is missing from the list too: a property gets no slot, nor does its backing field.
        Assert.Equal(["primero", "segundo", "humor", "punto", "ajustes", "lista", "llamadas", "visto"], FieldPlan.Of(typeof(Derivada)).Select(s => s.Name));
        // A slot found through the derived type still reports the base class that declares the
        // field.
        Assert.Equal(typeof(Basica), FieldPlan.Find(typeof(Derivada), "primero")!.DeclaringType);
    }

    [Fact]
    public void A_private_constructor_runs_and_fields_read_write_and_copy_through_generated_code()
    {
        var a = (Derivada)FieldPlan.Make(typeof(Derivada));
        Assert.Equal("hecha por su constructor privado", a.segundo);
        var b = (Derivada)FieldPlan.Make(typeof(Derivada));
        var slots = FieldPlan.Of(typeof(Derivada));
        slots.Single(s => s.Name == "primero").Set(a, 7);
        slots.Single(s => s.Name == "humor").Set(a, Animo.Triste);
        slots.Single(s => s.Name == "punto").Set(a, new Lugar { x = 1.5f, y = -2 });
        // Nothing is set on b directly, so the values checked below can only have come through
        // CopyValue.
        foreach (var s in slots) s.CopyValue(a, b);
        Assert.Equal((7, Animo.Triste, 1.5f, -2f), (b.primero, b.humor, b.punto.x, b.punto.y));
        Assert.Equal(7, slots[0].Get(b));
    }

    [Fact]
    public void Types_with_required_members_are_made_as_reflection_made_them()
    {
        // The constructor runs (field initialisers included) although code could not call `new` without the members.
        Assert.Equal(4, ((RequeridaClase)FieldPlan.Make(typeof(RequeridaClase))).inicial);
        Assert.Equal(0, ((Requerida)FieldPlan.Make(typeof(Requerida))).n);
    }

    [Fact]
    public void A_field_of_a_boxed_struct_is_written_in_the_box()
    {
        // The variable must be an object: a Lugar local would be boxed into a temporary for the
        // call, and the write would be lost with it.
        object boxed = new Lugar();
        FieldPlan.Find(typeof(Lugar), "y")!.Set(boxed, 4f);
        Assert.Equal(4f, ((Lugar)boxed).y);
    }

    [Fact]
    public void Lists_and_arrays_are_made_at_their_size()
    {
        // The size means capacity for a list and length for an array.
        var list = FieldPlan.NewList(typeof(List<Ajustes>), typeof(Ajustes), 5);
        Assert.IsType<List<Ajustes>>(list);
        Assert.Equal(5, ((List<Ajustes>)list).Capacity);
        var array = FieldPlan.NewList(typeof(Ajustes[]), typeof(Ajustes), 3);
        Assert.Equal(3, Assert.IsType<Ajustes[]>(array).Length);
    }

    /// <summary>
    /// The flags are start, update and interface, and inherited overrides count: Derivada gets its
    /// update from Basica. Oculta's Update is declared with new, so it overrides nothing and only
    /// the interface step of ConInterfaz shows.
    /// </summary>
    [Theory]
    [InlineData(typeof(Derivada), false, true, false)]
    [InlineData(typeof(SoloInicio), true, false, false)]
    [InlineData(typeof(ConInterfaz), false, false, true)]
    [InlineData(typeof(Oculta), false, false, true)]
    [InlineData(typeof(Button), false, false, false)]
    public void The_frame_loop_knows_which_steps_a_type_overrides(Type t, bool start, bool update, bool ui)
    {
        var g = GeneratedTypes.Get(t);
        Assert.Equal((start, update, ui), (g.Start, g.Update, g.Interface));
    }

    [Theory]
    [InlineData("Sentir", "Feliz", 1, Animo.Feliz)]     // an enum parameter from a document's text
    [InlineData("Sentir", null, 1, Animo.Neutro)]       // no value: the parameter type's default
    [InlineData("Contar", 3L, 3, Animo.Neutro)]         // a document's number converted to int
    [InlineData("Reiniciar", null, 0, Animo.Neutro)]    // a method of the base class
    [InlineData("set_Nivel", 9, 0, Animo.Neutro)]       // a property's setter
    public void A_bound_call_reaches_the_method_it_names(string method, object? argument, int calls, Animo seen)
    {
        // Made for its side effect: a new host becomes the current one for this flow of work.
        _ = new GameHost();
        var n = Node.Create("Receptor");
        var d = (Derivada)FieldPlan.Make(typeof(Derivada));
        // Starts away from 0 so that the reset by Reiniciar can be seen.
        d.primero = 5;
        n.AddComponent(d);
        new BoundCall { target = n, component = nameof(Derivada), method = method, argument = argument }.Invoke(null);
        Assert.Equal((calls, seen), (d.llamadas, d.visto));
        if (method == "Reiniciar") Assert.Equal(0, d.primero);
        if (method == "set_Nivel") Assert.Equal(9, d.Nivel);
        n.DestroyNow();
    }

    [Fact]
    public void Components_and_data_assets_of_an_assembly_are_listed_by_name()
    {
        TypeRegistry.Register(typeof(GeneratedTableTests).Assembly);
        Assert.Equal(typeof(Derivada), TypeRegistry.Find("Derivada"));
        Assert.Equal(typeof(Contador), TypeRegistry.Find("Contador"));
        Assert.Equal(typeof(Basica), TypeRegistry.Find("Basica"));
        // Being the element type of Derivada's list and array does not put a type in the registry.
        Assert.Null(TypeRegistry.Find("Ajustes"));
    }
}
