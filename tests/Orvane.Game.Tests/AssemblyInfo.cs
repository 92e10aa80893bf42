// The game's registry (OrvaneEngine) is one per process, and so are the runner's language and menu count and
// the content store: every test class that plays the game shares one collection, run one class at a time.
// Classes that touch none of it name a collection of their own (SinRegistro) and run beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Orvane.Game.Tests;

/// <summary>
/// The name of a collection for a test class that reads no registry, log or process-wide store (pure readers
/// and rules): such a class runs in parallel with the game's tests.
/// </summary>
static class SinRegistro
{
    public const string Nombres = "sin registro: nombres de archivo";
    public const string Guion = "sin registro: guion de entrada";
    public const string Fondos = "sin registro: ids de fondos";
}
