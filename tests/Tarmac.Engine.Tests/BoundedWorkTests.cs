/*
 * Feeds extreme values to the parts of the engine whose work or output could grow without limit:
 * particle emission, the frame clock and the log file. The particle and clock tests step a host by
 * hand and compare exact counts and times. The log tests use DevLog alone on a temporary directory
 * and read the files back once the log is disposed.
 */
namespace Tarmac.Engine.Tests;

/// <summary>No content value and no clock makes a frame's work unbounded, and the log cannot fill the disk.</summary>
public class BoundedWorkTests
{
    // Rate × frame time at and beyond 2^24 used to loop for ever (taking 1 from the debt changed nothing).
    [Theory]
    [InlineData(2e9f, 1f / 60f, 10000, ParticleSystem.MaxEmittedPerFrame)]
    [InlineData(1e30f, 1f / 60f, 10000, ParticleSystem.MaxEmittedPerFrame)]
    [InlineData(60000f, 1f / 60f, 10000, 1000)]      // exactly the cap
    [InlineData(59940f, 1f / 60f, 10000, 999)]       // one below it
    [InlineData(2e9f, 1f / 60f, 50, 50)]             // the pool is the smaller bound
    [InlineData(2e9f, 1f / 60f, 2_000_000_000, ParticleSystem.MaxEmittedPerFrame)]   // a pool beyond the limit is held to it
    public void A_particle_system_emits_at_most_a_set_number_a_frame(float rate, float dt, int maxParticles, int expected)
    {
        var (host, scene) = TestHost.WithScene();
        using (host)
        {
            ParticleSystem p = scene.Create("fx").AddComponent<ParticleSystem>();
            p.RateOverTime = rate;
            p.MaxParticles = maxParticles;
            p.StartLifetime = 100f;
            // A frame of zero length starts the component but emits nothing, so the count below
            // comes from the single Simulate step. The 100 s lifetime keeps any particle from
            // expiring first.
            host.Frame(0f);   // started
            p.Simulate(dt);
            Assert.Equal(expected, p.ParticleCount);
            Assert.True(p.Particles.Length <= ParticleSystem.MaxParticlesLimit);
        }
    }

    /// <summary>
    /// The rows are far above, infinitely above and just above the cap of one second.
    /// </summary>
    [Theory]
    [InlineData(1e6f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1.0001f)]
    public void A_frame_longer_than_the_cap_counts_as_the_cap_on_every_clock(float frame)
    {
        var (host, scene) = TestHost.WithScene();
        using (host)
        {
            ParticleSystem p = scene.Create("fx").AddComponent<ParticleSystem>();
            p.RateOverTime = 30f;
            p.StartLifetime = 100f;
            host.Frame(frame);
            Assert.Equal(host.Time.MaxFrameSeconds, host.Time.GameTime);
            Assert.Equal(host.Time.MaxFrameSeconds, host.Time.LevelTime);
            Assert.Equal(30, p.ParticleCount);   // 30 a second for the one second a frame may last
        }
    }

    [Fact]
    public void A_frame_up_to_the_cap_is_taken_as_it_is()
    {
        var (host, _) = TestHost.WithScene();
        using (host)
        {
            host.Frame(0.25f);
            Assert.Equal(0.25f, host.Time.GameTime);
            // A negative or NaN frame time adds nothing, so the clock neither runs back nor turns
            // into NaN.
            host.Frame(-1f);
            host.Frame(float.NaN);
            Assert.Equal(0.25f, host.Time.GameTime);
        }
    }

    [Fact]
    public void The_log_file_stops_at_its_cap_and_says_so()
    {
        string dir = TestHost.TempDir();
        string path = Path.Combine(dir, "tarmac.log");
        using (var log = new DevLog { ToStandardError = false, FileCap = 4096 })
        {
            log.OpenFile(path);
            // A thousand lines of at least 31 characters come to over 31,000 bytes, far beyond the
            // 4096 allowed.
            for (int i = 0; i < 1000; i++) log.Write($"Wheel FL: NaN contact at step {i}");
            Assert.Equal(200, log.Recent.Count);   // the recent lines still move
        }
        string[] lines = File.ReadAllLines(path);
        // The size includes the closing notice, so the log has to stop early enough to leave room
        // for it.
        Assert.True(new FileInfo(path).Length <= 4096, $"{new FileInfo(path).Length} bytes");
        Assert.Contains("Wheel FL: NaN contact at step 0", lines[0]);
        Assert.Contains("The log is full (4 KB for one run)", lines[^1]);
        Assert.Single(lines, l => l.Contains("The log is full", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_run_has_its_own_log_and_the_last_few_runs_are_kept()
    {
        string dir = TestHost.TempDir();
        string path = Path.Combine(dir, "tarmac.log");
        for (int run = 1; run <= 6; run++)
        {
            // Disposed at the end of each pass, so the file is closed before the next run's
            // OpenFile moves it aside.
            using var log = new DevLog { ToStandardError = false };
            log.OpenFile(path);
            log.Write($"run {run}");
        }
        // Each opening shifts the older files up by one: after six runs the plain name holds run
        // 6, .1 to .3 hold runs 5 to 3, and runs 1 and 2 are gone.
        Assert.Equal(["tarmac.log", "tarmac.log.1", "tarmac.log.2", "tarmac.log.3"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.EndsWith("run 6", File.ReadAllText(path).TrimEnd());
        Assert.EndsWith("run 5", File.ReadAllText(path + ".1").TrimEnd());
        Assert.EndsWith("run 3", File.ReadAllText(path + ".3").TrimEnd());
    }
}
