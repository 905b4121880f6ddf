using BenchmarkDotNet.Running;
using Tarmac.Bench;

// "alloc" runs the steady-state allocation harness, "loft" the road rebuild harness; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "alloc")
{
    return AllocationHarness.Run(Console.Out);
}
if (args.Length > 0 && args[0] == "loft")
{
    return LoftHarness.Run(args);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
