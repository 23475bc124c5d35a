// The program's road evaluation against the independent checker of tools/evalcheck: the built
// program judges a table of layouts headless, and every criterion of its "road_evaluation"
// events must agree with the checker's own calculation within the tolerances of compare.py.
using System.Diagnostics;

namespace App.Tests.Flow;

public sealed class EvaluationCheckTests
{
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "tools", "evalcheck", "compare.py"))) return dir.FullName;
        throw new InvalidOperationException("tools/evalcheck not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task The_evaluation_agrees_with_the_independent_checker_on_every_layout()
    {
        var info = new ProcessStartInfo("python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(RepositoryRoot(), "tools", "evalcheck", "compare.py"));
        info.ArgumentList.Add("--program");
        info.ArgumentList.Add("dotnet " + Path.Combine(AppContext.BaseDirectory, "RoadLight.dll"));

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(3));  // a hung run, not a speed limit
        try
        {
            await process.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("compare.py did not end");
        }
        string output = await stdout, errors = await stderr;
        Assert.True(process.ExitCode == 0, output + errors);
        Assert.Contains("all within tolerance", output);
    }
}
