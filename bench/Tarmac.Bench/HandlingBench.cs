using System.Globalization;

namespace Tarmac.Bench;

/// <summary>
/// The scripted lane change of every car (touch mode, 60 frames per second, from about speed 110) against a
/// stored reference path: how far each path now runs from its reference, its yaw-rate peak and where it ends.
/// With --write it stores the paths of today as the new reference (bench/handling-reference.csv).
/// </summary>
public static class HandlingBench
{
    public static int Run(TextWriter o, bool write, string file)
    {
        var reference = File.Exists(file) ? Load(file) : [];
        var lines = new List<string> { "car,time,x,z,heading" };
        o.WriteLine("car            start s  yaw peak °/s  heading end °  lateral end m  from reference m");
        foreach (string car in HandlingScenarios.DrivableCars())
        {
            double at;
            using (var d = new HandlingDrive(car, ControlMode.touch))
            {
                d.ReachSpeed(110f);
                at = Math.Ceiling(d.Time * 10.0) / 10.0 + 0.07;
            }
            List<HandlingSample> path = HandlingScenarios.ScriptedLaneChange(car, ControlMode.touch, 1f / 60f, at);
            float peak = 0f;
            foreach (HandlingSample s in path) peak = MathF.Max(peak, MathF.Abs(s.YawRate));
            string apart = "(no reference)";
            if (reference.TryGetValue(car, out List<HandlingSample>? old))
                apart = MathF.Max(HandlingDrive.PathDistance(path, old), HandlingDrive.PathDistance(old, path)).ToString("0.000", CultureInfo.InvariantCulture);
            o.WriteLine(FormattableString.Invariant(
                $"{car,-14} {at,7:0.00} {peak,13:0.0} {path[^1].Heading - path[0].Heading,14:0.0} {path[^1].X - path[0].X,14:0.00}  {apart}"));
            foreach (HandlingSample s in path)
                lines.Add(FormattableString.Invariant($"{car},{s.Time:0.####},{s.X:0.####},{s.Z:0.####},{s.Heading:0.###}"));
        }
        if (write)
        {
            File.WriteAllLines(file, lines);
            o.WriteLine($"written {file}");
        }
        return 0;
    }

    private static Dictionary<string, List<HandlingSample>> Load(string file)
    {
        var paths = new Dictionary<string, List<HandlingSample>>();
        foreach (string line in File.ReadLines(file).Skip(1))
        {
            string[] f = line.Split(',');
            if (!paths.TryGetValue(f[0], out List<HandlingSample>? list)) paths[f[0]] = list = [];
            float P(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            list.Add(new HandlingSample(double.Parse(f[1], CultureInfo.InvariantCulture), P(2), P(3), P(4), 0f, 0f, true, 0f));
        }
        return paths;
    }
}
