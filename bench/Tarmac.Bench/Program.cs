using BenchmarkDotNet.Running;
using Tarmac.Bench;

// "alloc" runs the steady-state allocation harness, "garage" the garage scene's frame, "coins" the coin burst and ad controller harness, "load [INDEX...]" the scene-load frame harness, "loft" the road rebuild harness, "vehicles [N...]" the
// vehicle physics harness, "vehicles-profile N" its phase breakdown; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "alloc")
{
    return AllocationHarness.Run(Console.Out);
}
if (args.Length > 0 && args[0] == "coins")
{
    return CoinBurstHarness.Run(Console.Out);
}
if (args.Length > 0 && args[0] == "load")
{
    return SceneLoadHarness.Run(Console.Out, args[1..]);
}
if (args.Length > 0 && args[0] == "garage")
{
    return GarageFrames.Run(Console.Out);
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
if (args.Length > 1 && args[0] == "vehicles-profile")
{
    return VehicleProfile.Run(Console.Out, int.Parse(args[1]));
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
