using System.Globalization;
using Tarmac.Engine;
using Tarmac.Game;

namespace Tarmac.Bench;

/// <summary>
/// How smoothly a driven car moves on screen: the test track's car with the throttle held, at 60 and 144 frames a
/// second. For each frame from 2 s to 8 s, the distance the car moved since the last frame, divided by the mean of
/// that distance over the surrounding half second; printed for the pose of the last physics step (what the window
/// drew before drawn poses) and for the drawn pose, with the frames on which it did not move at all. A perfectly
/// even motion has a largest ratio of 1.
/// </summary>
public static class DrawnPoseHarness
{
    public static int Run(TextWriter output)
    {
        string content = ContentPaths.FindContentDir() ?? throw new InvalidOperationException("content/ not found");
        output.WriteLine($"{"fps",4} {"pose",6} {"frames",6} {"unmoved",7} {"largest/mean",12} {"mean m",7}");
        foreach (int fps in new[] { 60, 144 })
        {
            using EngineHost host = GameSetup.CreateHost(new HostOptions { ContentDir = content, DataDir = null, LogToStandardError = false });
            host.Scenes.LoadFile(Path.Combine(content, "scenes", "test-track.json"));
            SceneObject car = host.ActiveScene!.Find("Car")!;
            host.Input.HoldAxis("Vertical", 1f);
            float frame = 1f / fps;
            var step = new List<float>();
            var drawn = new List<float>();
            Vec3 lastStep = car.Position, lastDrawn = car.DrawnPosition;
            for (int i = 0; i < 8 * fps; i++)
            {
                host.Frame(frame);
                Vec3 s = car.Position, d = car.DrawnPosition;
                if (i >= 2 * fps)
                {
                    step.Add(Vec3.Distance(s, lastStep));
                    drawn.Add(Vec3.Distance(d, lastDrawn));
                }
                lastStep = s;
                lastDrawn = d;
            }
            Print(output, fps, "step", step);
            Print(output, fps, "drawn", drawn);
        }
        return 0;
    }

    private static void Print(TextWriter output, int fps, string name, List<float> moves)
    {
        int half = fps / 4, unmoved = 0;
        double worst = 0, total = 0;
        for (int i = 0; i < moves.Count; i++)
        {
            if (moves[i] == 0f) unmoved++;
            total += moves[i];
            int a = Math.Max(0, i - half), b = Math.Min(moves.Count, i + half + 1);
            double mean = 0;
            for (int j = a; j < b; j++) mean += moves[j];
            mean /= b - a;
            if (mean > 0) worst = Math.Max(worst, moves[i] / mean);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{fps,4} {name,6} {moves.Count,6} {unmoved,7} {worst,12:0.00} {total / moves.Count,7:0.000}"));
    }
}
