using BenchmarkDotNet.Running;
using Tarmac.Bench;

// "alloc" runs the steady-state allocation harness; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "alloc")
{
    return AllocationHarness.Run(Console.Out);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
