/*
 * Times a full run of Revision.Revisar over the content folder. Setup resolves the folder once and
 * the measured method repeats the check on it.
 */
using BenchmarkDotNet.Attributes;
using Orvane.Authoring;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Game.Engine;

namespace Orvane.Bench.Authoring;

/// <summary>"orvane-author check" of the whole demo content: every document read afresh, every chapter walked.</summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class RevisarBench
{
    string contenido = "";

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        Log.Console = false;
        contenido = Path.GetFullPath(Resources.FindContentRoot());
        // Content with errors stops the run here, before anything is measured.
        if (Revision.Revisar(contenido).Errores > 0) throw new InvalidOperationException("el contenido tiene errores");
    }

    /// <summary>
    /// Returning the count keeps the result of the check in use.
    /// </summary>
    [Benchmark]
    public int Check() => Revision.Revisar(contenido).Hallazgos.Count;
}
