// The program's road evaluation against the independent checker of tools/evalcheck: the built
// program judges a table of layouts headless, and every criterion of its "road_evaluation"
// events must agree with the checker's own calculation within the tolerances of compare.py;
// and the module's intensities on held-out photometric files must match the checker's own
// reading of them (photometry.py).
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

    [Theory]
    [InlineData("compare.py", "--program", "dotnet RoadLight.dll", "all within tolerance")]
    [InlineData("photometry.py", "--library", "libcalcmodule.so", "photometry: worst")]
    public async Task The_program_agrees_with_the_independent_checker(string tool, string option, string built, string verdict)
    {
        var info = new ProcessStartInfo("python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(RepositoryRoot(), "tools", "evalcheck", tool));
        info.ArgumentList.Add(option);
        string[] words = built.Split(' ');
        words[^1] = Path.Combine(AppContext.BaseDirectory, words[^1]);
        info.ArgumentList.Add(string.Join(' ', words));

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
        Assert.Contains(verdict, output);
    }
}
