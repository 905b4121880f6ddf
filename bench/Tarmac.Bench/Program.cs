using BenchmarkDotNet.Running;
using Tarmac.Bench;

// "runs [ghost]" what recording a run (or drawing the ghost) allocates per step and the replay's size, "editor [OBJECTS]" the level editor's place, move, undo and save with many objects, "lists [N...]" load time against the number of spline nodes, "churn [LOADS]" the live heap over many loads, "hour [SECONDS]" level 10 on the autopilot for an hour, "alloc" runs the steady-state allocation harness, "drawn" the drawn-pose smoothness at 60 and 144 frames a second, "grip [CAR...]" step steer, stops and lateral limit per car, "grip-steps [CAR...]" the step steers alone, "karts [BOTS]" the kart track with many bots, "kartlaps [drag=|grip=|waypoints=|width=|scale=|laps=|seed=|solo|trace=NAME]" the bots' lap speeds, "garage" the garage scene's frame, "coins" the coin burst and ad controller harness, "level [N...]" the whole level frame harness, "load [INDEX...]" the scene-load frame harness, "session [FRAMES] [detail]" the garage and every level in turn in one engine, "loft" the road rebuild harness, "roaddemo [FRAMES]" the road demo's rolling rebuild, "vehicles [N...]" the
// vehicle physics harness, "vehicles-profile N" its phase breakdown, "handling [--write]" the lane change against its stored reference path,
// "handling-summary" / "handling-report" every manoeuvre of every car, "handling-diag" the test track steering tap in
// detail; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "editor")
    return EditorHarness.Run(Console.Out, args[1..]);
if (args.Length > 0 && args[0] == "runs")
{
    return RunRecordHarness.Run(Console.Out, args[1..]);
}
if (args.Length > 0 && args[0] == "session")
{
    return SessionHarness.Run(Console.Out, args[1..]);
}
if (args.Length > 2 && args[0] == "grip-trace")
{
    return GripTrace.Run(Console.Out, args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Length > 3 && args[3] == "simple" ? ControlMode.simple : ControlMode.touch);
}
if (args.Length > 0 && args[0] == "grip-steps")
{
    // "--no-assist": the same step steers with the cars' stability assist off.
    bool assist = !args.Contains("--no-assist");
    string[] cars = args[1..].Where(a => a != "--no-assist").ToArray();
    return GripScenarios.StepReport(Console.Out, cars.Length > 0 ? cars : HandlingScenarios.DrivableCars(), assist);
}
if (args.Length > 0 && args[0] == "grip")
{
    return GripScenarios.Report(Console.Out, args.Length > 1 ? args[1..] : HandlingScenarios.DrivableCars());
}
if (args.Length > 0 && args[0] == "drawn")
{
    return DrawnPoseHarness.Run(Console.Out);
}
if (args.Length > 0 && args[0] == "lists")
{
    return ListSizeHarness.Run(Console.Out, args[1..]);
}
if (args.Length > 0 && args[0] == "churn")
{
    return LoadChurnHarness.Run(Console.Out, args[1..]);
}
if (args.Length > 0 && args[0] == "hour")
{
    return LoadChurnHarness.RunHour(Console.Out, args[1..]);
}
if (args.Length > 0 && args[0] == "alloc")
{
    return AllocationHarness.Run(Console.Out);
}
if (args.Length > 0 && args[0] == "karts")
{
    return KartTrackHarness.Run(Console.Out, args[1..]);
}
if (args.Length > 0 && args[0] == "kartlaps")
{
    return KartLapHarness.Run(Console.Out, args[1..]);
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
if (args.Length > 0 && args[0] == "level")
{
    return LevelFrameHarness.Run(Console.Out, args[1..]);
}
if (args.Length > 0 && args[0] == "roaddemo")
{
    return RoadDemoHarness.Run(Console.Out, args[1..]);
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
if (args.Length > 1 && args[0] == "handling-trace")
{
    HandlingScenarios.LaneChange(args[1], args.Length > 2 ? Enum.Parse<ControlMode>(args[2]) : ControlMode.simple, 1f / 60f, out var path);
    for (int i = 0; i < path.Count; i += 6)
        Console.WriteLine(System.FormattableString.Invariant($"{path[i].Time - path[0].Time,5:0.00} x {path[i].X,7:0.00} z {path[i].Z,7:0.0} hdg {path[i].Heading,7:0.0} yaw {path[i].YawRate,6:0.0} v {path[i].Speed,6:0.0}"));
    return 0;
}
if (args.Length > 0 && args[0] == "handling")
{
    return HandlingBench.Run(Console.Out, args.Contains("--write"), Path.Combine("bench", "handling-reference.csv"));
}
if (args.Length > 0 && args[0] == "handling-summary")
{
    HandlingScenarios.Summary(Console.Out, args.Length > 1 ? args[1..] : HandlingScenarios.DrivableCars());
    return 0;
}
if (args.Length > 0 && args[0] == "handling-report")
{
    HandlingScenarios.Report(Console.Out, args.Length > 1 ? args[1..] : HandlingScenarios.DrivableCars());
    return 0;
}
if (args.Length > 0 && args[0] == "handling-diag")
{
    return HandlingDiagnosis.Run(Console.Out, args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100f);
}
if (args.Length > 1 && args[0] == "launch-diag")
{
    return LaunchDiagnosis.Run(Console.Out, args[1]);
}
if (args.Length > 1 && args[0] == "vehicles-profile")
{
    return VehicleProfile.Run(Console.Out, int.Parse(args[1]));
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
