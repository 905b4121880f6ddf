namespace Tarmac.Engine.Tests.Scenes;

/// <summary>Hands a few steps of load work to its scene and notes the frame each ran in.</summary>
public sealed class WorkProbe : Component, ILoadWork
{
    public static readonly List<string> Events = [];
    public int Steps = 3;
    public int StepSize = 4;
    private int _done;

    public int Size => Steps * StepSize;

    public int Step()
    {
        if (_done == Steps) return -1;
        _done++;
        Events.Add($"{Name}{_done} {Engine.Time.FrameCount}");
        return StepSize;
    }

    protected override void OnCreated()
    {
        Events.Add($"{Name} created {Engine.Time.FrameCount}");
        SceneObject.Scene!.AddLoadWork(this);
    }

    protected override void OnStart() => Events.Add($"{Name} start {Engine.Time.FrameCount} done={_done}");
}

[Collection("load work")]
public class LoadWorkTests
{
    static LoadWorkTests() => PersistModel.Register(typeof(LoadWorkTests).Assembly);

    private static EngineHost Host()
    {
        string content = TestHost.TempDir();
        File.WriteAllText(Path.Combine(content, "scenes.json"), """{"scenes": ["old.json", "new.json"]}""");
        File.WriteAllText(Path.Combine(content, "old.json"), """{"objects": []}""");
        File.WriteAllText(Path.Combine(content, "new.json"), """
            {"objects": [ {"name": "A", "components": [ {"type": "WorkProbe"} ] },
                          {"name": "B", "components": [ {"type": "WorkProbe", "Steps": 2} ] } ]}
            """);
        EngineHost host = TestHost.Create(content);
        host.Scenes.LoadNow(0);
        host.Frames(2);
        WorkProbe.Events.Clear();
        return host;
    }

    [Fact]
    public void LoadWorkRunsABudgetAFrameInOrderAndIsDoneBeforeTheSceneStarts()
    {
        using EngineHost host = Host();
        host.Scenes.WorkPerFrame = 10;
        SceneLoad load = host.Scenes.LoadAsync(1);
        var progress = new List<float>();
        while (!load.IsDone)
        {
            host.Frames(1);
            progress.Add(load.Progress);
        }
        host.Frames(1);
        long c = long.Parse(WorkProbe.Events[0].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        string F(long k) => (c + k).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // 10 units a frame: three steps of 4 pass it; A's end, B's two steps and B's end (8 units) fit in the next
        // frame; then the shapes frame, the switch, and the first frame of the new scene.
        Assert.Equal(
        [
            $"A created {F(0)}", $"B created {F(0)}",
            $"A1 {F(1)}", $"A2 {F(1)}", $"A3 {F(1)}",
            $"B1 {F(2)}", $"B2 {F(2)}",
            $"A start {F(5)} done=3", $"B start {F(5)} done=2",
        ], WorkProbe.Events);
        // 12 of 22 units (each piece counts one more for its end), then all: the bar moves in each work frame.
        Assert.Contains(0.75f + 0.05f * 0.99f * (12 / 22f), progress);
        Assert.Contains(0.75f + 0.05f * 0.99f, progress);
    }

    [Fact]
    public void AScenePlayingAlreadyDoesTheWorkInsideTheHook()
    {
        using EngineHost host = Host();
        host.Scenes.LoadNow(1);
        Assert.Equal(["A created 2", "A1 2", "A2 2", "A3 2", "B created 2", "B1 2", "B2 2"], WorkProbe.Events.Take(7));
    }
}
