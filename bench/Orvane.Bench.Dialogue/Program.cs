using BenchmarkDotNet.Running;
using Orvane.Bench.Dialogue;

// "informe": a whole-process run that types lines frame by frame and reports the bytes each frame
// allocated, split by whether the frame showed a new character. Anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "informe")
{
    Informe.Ejecutar();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(TypingBench).Assembly).Run(args);
