/*
 * Runs several engine hosts at once and checks that clock, prefs and HostLocal values stay with
 * the host that owns them. Stepping a harness drives Counter.Update, which writes through the
 * ambient Time, Prefs and Seen; the test then reads each host's copy back from outside. Other
 * tests cover hosts on parallel threads and a thread that has no host at all.
 */
namespace Ringfall.Engine.Tests;

public class HostIsolationTests
{
    /// <summary>
    /// One static field serves all hosts: the factory makes a separate list for a host when its
    /// value is first read.
    /// </summary>
    private static readonly HostLocal<List<string>> Seen = new(static () => new());

    private sealed class Counter : Behaviour
    {
        public float Elapsed { get; private set; }

        protected internal override void Update()
        {
            Elapsed += Time.DeltaTime;
            Prefs.SetInt("frames", Prefs.GetInt("frames") + 1);
            Seen.Value.Add(GameObject.Name);
        }
    }

    [Fact]
    public void Two_hosts_step_side_by_side_with_their_own_clocks_settings_and_host_local_state()
    {
        using Harness a = new(seed: 1);
        using Harness b = new(seed: 2);
        Counter ca = a.Object("a").AddComponent<Counter>();
        Counter cb = b.Object("b").AddComponent<Counter>();

        for (int i = 0; i < 10; i++)
        {
            a.StepFrame(0.01f);
            b.StepFrame(0.03f);
            // Steps b again on i = 0, 2, 4, 6 and 8, so b runs 15 frames of 0.03 (0.45) while a
            // runs 10 of 0.01 (0.1).
            if (i % 2 == 0) b.StepFrame(0.03f);
        }

        Assert.Equal(0.1f, ca.Elapsed, 4);
        Assert.Equal(0.45f, cb.Elapsed, 4);
        Assert.Equal(10, a.Host.Prefs.GetInt("frames"));
        Assert.Equal(15, b.Host.Prefs.GetInt("frames"));
        Assert.Equal(10, Seen.Of(a.Host).Count);
        Assert.All(Seen.Of(a.Host), static n => Assert.Equal("a", n));
        Assert.All(Seen.Of(b.Host), static n => Assert.Equal("b", n));
    }

    [Fact]
    public void Hosts_on_parallel_threads_each_see_their_own_current_host()
    {
        Host?[] seen = new Host?[8];
        Host?[] made = new Host?[8];
        Parallel.For(0, 8, i =>
        {
            using Harness h = new(seed: i);
            made[i] = h.Host;
            for (int f = 0; f < 50; f++) h.Step();
            seen[i] = Host.Current;
        });
        for (int i = 0; i < 8; i++) Assert.Same(made[i], seen[i]);
    }

    [Fact]
    public void With_no_host_a_host_local_value_is_not_there_and_reading_it_says_why()
    {
        Host? before = null;
        Thread t = new(() =>
        {
            before = Host.TryGetCurrent(out Host? h) ? h : null;
            Assert.False(Seen.HasValue);
            // Peek gives null here without running the factory, which would have returned "made".
            Assert.Null(new HostLocal<string?>(static () => "made").Peek());
            InvalidOperationException e = Assert.Throws<InvalidOperationException>(static () => Seen.Value);
            Assert.Contains("No engine host", e.Message);
        });
        t.Start();
        t.Join();
        Assert.Null(before);
    }
}
