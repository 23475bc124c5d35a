// Runs the built program (RoadLight.dll beside the tests) as a separate process, as a host or a
// script would, in a fresh folder that holds its data, cache, log and pictures.
using System.Diagnostics;

namespace App.Tests.Support;

public sealed record ProgramResult(int ExitCode, string Stdout, string Stderr);

public sealed class ProgramRun : IDisposable
{
    /// <summary>A guard against a hung program, not a measure of speed.</summary>
    static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);

    public ProgramRun()
    {
        Folder = Path.Combine(Path.GetTempPath(), "roadlight-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    public string WriteScript(params string[] lines)
    {
        string file = PathOf("script.txt");
        File.WriteAllLines(file, lines);
        return file;
    }

    /// <summary>Runs the program with the given options plus its own data and cache folders.</summary>
    public ProgramResult Run(IEnumerable<string> args, string? stdin = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Process.Start(StartInfo(args, environment))!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (stdin is not null) process.StandardInput.Write(stdin);
        process.StandardInput.Close();
        if (!process.WaitForExit(Guard))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end: " + string.Join(' ', args));
        }
        return new ProgramResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program (its standard input open for lines, its output read away); the caller ends it.</summary>
    public Process Start(params string[] args)
    {
        Process process = Process.Start(StartInfo(args, null))!;
        process.StandardInput.AutoFlush = true;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The text of a file the program is still writing.</summary>
    public string ReadShared(string name)
    {
        string path = PathOf(name);
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RoadLight.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(PathOf("data"));
        info.ArgumentList.Add("--cache");
        info.ArgumentList.Add(PathOf("cache"));
        if (environment is not null)
        {
            foreach (var (name, value) in environment)
            {
                if (value is null) info.Environment.Remove(name);
                else info.Environment[name] = value;
            }
        }
        return info;
    }

    public ProgramResult Run(params string[] args) => Run((IEnumerable<string>)args);

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { /* a leftover temp folder does no harm */ }
    }
}
