/*
 * Hands the command-line arguments to BenchmarkDotNet, which selects and runs this assembly's
 * benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Orvane.Bench.Core.FrameBench).Assembly).Run(args);
