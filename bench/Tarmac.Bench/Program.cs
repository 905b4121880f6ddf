using BenchmarkDotNet.Running;
using Tarmac.Bench;

// "alloc" runs the steady-state allocation harness, "loft" the road rebuild harness, "vehicles [N...]" the
// vehicle physics harness, "vehicles-profile N" its phase breakdown; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "alloc")
{
    return AllocationHarness.Run(Console.Out);
}
if (args.Length > 0 && args[0] == "loft")
{
    return LoftHarness.Run(args);
}
if (args.Length > 0 && args[0] == "vehicles")
{
    int[] counts = args.Length > 1 ? [.. args.Skip(1).Select(int.Parse)] : [1, 8, 32];
    return VehicleBench.Run(Console.Out, counts);
}
if (args.Length > 0 && args[0] == "handling-diag")
{
    return HandlingDiagnosis.Run(Console.Out, args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100f);
}
if (args.Length > 1 && args[0] == "vehicles-profile")
{
    return VehicleProfile.Run(Console.Out, int.Parse(args[1]));
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
