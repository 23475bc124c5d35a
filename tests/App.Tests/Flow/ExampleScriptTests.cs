// Every script in examples/ runs as the README says, from a folder where the repository's
// relative paths hold (assets/ beside it), so the examples never rot. A script added to the
// folder is picked up here without a change to this file.
using App.Tests.Support;

namespace App.Tests.Flow;

public sealed class ExampleScriptTests : IDisposable
{
    static readonly string Examples = Path.Combine(AppContext.BaseDirectory, "examples");
    readonly ProgramRun run = new();

    public void Dispose() => run.Dispose();

    public static TheoryData<string> Scripts()
    {
        var names = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(Examples, "*.script").Order(StringComparer.Ordinal)) names.Add(Path.GetFileName(file));
        return names;
    }

    [DisplayTheory]
    [MemberData(nameof(Scripts))]
    public void The_example_runs_cleanly_and_makes_what_it_says(string name)
    {
        string script = Path.Combine(Examples, name);
        string[] lines = File.ReadAllLines(script);
        Assert.StartsWith("#", lines[0]);   // each example opens with what it does and how to run it
        Directory.CreateSymbolicLink(run.PathOf("assets"), Path.Combine(AppContext.BaseDirectory, "assets"));

        ProgramResult result = run.Run("--hidden", "--out", run.PathOf("pictures"), "--script", script);

        Assert.True(result.ExitCode == 0, name + ": " + result.Stderr);
        // The default log shows warnings and errors only: a clean example shows nothing.
        Assert.True(result.Stderr.Length == 0, name + ": " + result.Stderr);
        foreach (string shot in lines.Where(l => l.StartsWith("@screenshot ", StringComparison.Ordinal)))
            Assert.True(File.Exists(run.PathOf(shot["@screenshot ".Length..].Trim())), name + ": " + shot);
    }
}
