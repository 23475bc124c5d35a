using System.Numerics;

/// <summary>Project commands that arrive while the start-up catalog job is still running.</summary>
public class StartUpGateTests
{
    static string[] names(IEnumerable<string> events) =>
        events.Select(e => System.Text.Json.JsonDocument.Parse(e).RootElement.GetProperty("name").GetString()!).ToArray();

    static void step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Scene.World.Current.Step(1 / 30.0);
            Engine.Scene.World.Current.Dispatcher.RunPending();
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("p.xml")]
    public void A_load_during_the_start_up_job_waits_and_the_host_hears_the_project_catalog_last(string? startUpProject)
    {
        using var c = new ProjectContext();
        c.scene.objects.roads.Add(new LineRoadDTO { width = 6, points = new[] { Vector3.Zero, Vector3.UnitX } });
        string path = c.work.path + "p.xml";
        Assert.True(new SceneLoader(c.scene).save(path));
        c.scene.createProject();
        c.host.take();
        c.scene.calls.Clear();
        c.host.currentProject = startUpProject == null ? null : c.work.path + startUpProject;

        using var release = new ManualResetEventSlim();
        Engine.Scene.World.Current.Routines.Start(DataLoading.routine(() =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return "{\"name\":\"light_db\",\"from\":\"start\"}";
        }, c.scene));
        step(3);
        Assert.True(StartUpGate.busy);

        c.host.command("{\"name\":\"load\",\"value\":\"" + path + "\"}");
        c.host.command("{\"name\":\"save\",\"value\":\"" + c.work.path + "q.xml\"}");
        step(3);
        c.host.flush();
        Assert.DoesNotContain("block_operation", names(c.host.take()));
        Assert.DoesNotContain("loadCatalog", c.scene.calls);
        Assert.False(File.Exists(c.work.path + "q.xml"));

        release.Set();
        c.pump();
        step(3);
        c.pump();

        string[] events = names(c.host.take()).Where(n => n != "parameter").ToArray();
        Assert.False(StartUpGate.busy);
        // The start-up text (or the start-up project's events) come first; the held-back load
        // follows, so the last catalog the host hears is the one with the project merged in.
        int block = Array.IndexOf(events, "block_operation");
        Assert.True(block > 0, string.Join(",", events));
        Assert.Equal("light_db", events[..block].First());
        int unblock = Array.IndexOf(events, "unblock_operation");
        Assert.True(unblock > block, string.Join(",", events));
        Assert.Contains("light_db", events[block..unblock]);
        Assert.DoesNotContain("light_db", events[(unblock + 1)..]);
        Assert.True(File.Exists(c.work.path + "q.xml"));
        Assert.Single(c.scene.objects.roads);
    }

    [Fact]
    public void Project_commands_sent_during_a_load_wait_for_it_and_then_run_in_their_order()
    {
        using var c = new ProjectContext();
        c.scene.objects.roads.Add(new LineRoadDTO { width = 6, points = new[] { Vector3.Zero, Vector3.UnitX } });
        string p = c.work.path + "p.xml", q = c.work.path + "q.xml", r = c.work.path + "r.xml";
        Assert.True(new SceneLoader(c.scene).save(p));
        c.scene.createProject();
        c.host.take();

        // Sent at once after the load, as a host does: the save must not write the scene the load is replacing.
        c.host.command("{\"name\":\"load\",\"value\":\"" + p + "\"}");
        c.host.command("{\"name\":\"save\",\"value\":\"" + p + "\"}");
        c.host.command("{\"name\":\"save\",\"value\":\"" + q + "\"}");
        c.host.command("{\"name\":\"create_project\"}");
        c.host.command("{\"name\":\"save\",\"value\":\"" + r + "\"}");
        Assert.True(StartUpGate.busy);
        Assert.False(File.Exists(q));
        c.pump();

        Assert.False(StartUpGate.busy);
        Assert.Single(ProjectFile.read(p)!.roads);
        Assert.Single(ProjectFile.read(q)!.roads);
        Assert.Empty(ProjectFile.read(r)!.roads);
        string[] events = names(c.host.take()).Where(n => n != "parameter").ToArray();
        int unblock = Array.IndexOf(events, "unblock_operation");
        Assert.True(unblock > 0, string.Join(",", events));
        Assert.Equal(3, events[unblock..].Count(n => n == "project_loaded"));
    }

    [Fact]
    public void Without_a_start_up_in_progress_project_commands_run_at_once()
    {
        using var c = new ProjectContext();
        Assert.False(StartUpGate.busy);
        c.host.command("{\"name\":\"save\",\"value\":\"" + c.work.path + "now.xml\"}");
        Assert.True(File.Exists(c.work.path + "now.xml"));
    }
}
