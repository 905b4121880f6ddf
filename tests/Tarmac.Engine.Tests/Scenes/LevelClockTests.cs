/*
 * Checks that level time restarts with each scene, both for physics steps and for choosing the
 * drawing camera. The tests write small scene files to a temporary folder, run one scene for a
 * while, load the next over several frames, and then look at what the new scene's components saw.
 */
namespace Tarmac.Engine.Tests.Scenes;

/// <summary>Notes the level time its first physics step saw.</summary>
public sealed class FirstStepClock : Component
{
    /// <summary>
    /// Negative means no step seen yet; level time starts from zero, so a real reading cannot be
    /// mistaken for it.
    /// </summary>
    public float LevelTimeAtFirstStep = -1f;

    protected override void OnPhysicsStep()
    {
        if (LevelTimeAtFirstStep < 0f) LevelTimeAtFirstStep = Engine.Time.LevelTime;
    }
}

/// <summary>A scene's level time starts from zero however it became active, also inside physics steps.</summary>
public class LevelClockTests
{
    /// <summary>
    /// Runs once before the first test, so that the scene files can name FirstStepClock as a
    /// component type.
    /// </summary>
    static LevelClockTests() => PersistModel.Register(typeof(LevelClockTests).Assembly);

    [Fact]
    public void ALoadedScenesPhysicsStepsCountTheLevelTimeFromItsOwnStart()
    {
        string content = TestHost.TempDir();
        File.WriteAllText(Path.Combine(content, "scenes.json"), """{"scenes": ["first.json", "second.json"]}""");
        const string clock = """{"objects": [ {"name": "Clock", "components": [ {"type": "FirstStepClock"} ] } ]}""";
        File.WriteAllText(Path.Combine(content, "first.json"), clock);
        File.WriteAllText(Path.Combine(content, "second.json"), clock);
        using EngineHost host = TestHost.Create(content);
        host.Scenes.LoadNow(0);
        host.Frames(60);
        Assert.Equal(host.Time.FixedDeltaTime, host.ActiveScene!.Find("Clock")!.GetComponent<FirstStepClock>()!.LevelTimeAtFirstStep, 4);

        SceneLoad load = host.Scenes.LoadAsync(1);
        host.RunUntilDone(load);
        // A frame of 1/60 s is shorter than a 0.02 s step, so one frame might not be enough to
        // record a step.
        host.Frames(5);
        Assert.Equal(1, host.Scenes.ActiveBuildIndex);
        // The first level ran about a second of steps; the second level's first step is one step into it.
        Assert.Equal(host.Time.FixedDeltaTime, host.ActiveScene!.Find("Clock")!.GetComponent<FirstStepClock>()!.LevelTimeAtFirstStep, 4);
    }

    [Fact]
    public void ACameraSwitchedOnEarlyInALevelTakesOverHoweverLongTheLevelBeforeRan()
    {
        string content = TestHost.TempDir();
        File.WriteAllText(Path.Combine(content, "scenes.json"), """{"scenes": ["menu.json", "level.json"]}""");
        File.WriteAllText(Path.Combine(content, "menu.json"), """{"objects": [ {"name": "Menu Camera", "components": [ {"type": "Camera"} ] } ]}""");
        File.WriteAllText(Path.Combine(content, "level.json"), """
            {"objects": [
              {"name": "Main Camera", "tag": "MainCamera", "components": [ {"type": "Camera"} ] },
              {"name": "Finish Camera", "active": false, "components": [ {"type": "Camera"} ] } ]}
            """);
        using EngineHost host = TestHost.Create(content);
        host.Scenes.LoadNow(0);
        // 40 s in the menu, far more than the one second the level gets below. A camera order
        // based on a clock that ran on from the menu could put the finish camera behind.
        host.Frames(60 * 40);
        host.RunUntilDone(host.Scenes.LoadAsync(1));
        host.Frames(60);
        // FindAny, because the object starts inactive and Find passes over inactive ones.
        SceneObject finish = host.ActiveScene!.FindAny("Finish Camera")!;
        finish.SetActive(true);
        Assert.Same(finish.GetComponent<Camera>(), Camera.Drawing(host));
    }
}
