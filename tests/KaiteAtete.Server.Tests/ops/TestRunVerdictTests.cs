/*
 * Writes made-up result files into a temporary folder, runs the Python summary script over them
 * and checks its exit code and printed text. Each theory case names a shape; the switch in the
 * test builds that shape with Trx, and Summary starts the script with the results folder and any
 * further arguments. Cases holds the expected exit code and a piece of the expected text, so a new
 * shape needs both a row there and a branch in the switch.
 */
using System.Diagnostics;
using System.Text;

namespace KaiteAtete.Server.Tests.Ops;

/// <summary>
/// The verdict that scripts/test.sh draws from a run's result files: what a crashed test host, an empty or short
/// result file and a missing project leave behind fails the run, and results are told apart by test id.
/// </summary>
public sealed class TestRunVerdictTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each case gets a folder of its own and sees no
    /// result file of another.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kaite-verdict-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Results that share an Id are runs of one listed test and need different Execution values;
    /// left null, it becomes "e" plus the Id, such as e1.
    /// </summary>
    private sealed record Result(string Id, string Name, string Outcome, string? Execution = null);

    /// <summary>A result file as the test platform writes one: results, the listed tests, the counters, run errors.</summary>
    private void Trx(string project, Result[] results, string[]? listedIds = null, int? total = null, string? runError = null)
    {
        // Left out, the listed ids and the total follow from the results, so the file agrees with
        // itself; a case passes them in to make it disagree.
        listedIds ??= results.Select(r => r.Id).Distinct().ToArray();
        // One id may have several results, and ToDictionary throws on a repeated key, so the
        // results are grouped and the first name stands for the test.
        var names = results.GroupBy(r => r.Id).ToDictionary(g => g.Key, g => g.First().Name);
        var x = new StringBuilder();
        x.Append("""<?xml version="1.0" encoding="utf-8"?><TestRun xmlns="http://microsoft.com/schemas/VisualStudio/TeamTest/2010"><Results>""");
        // Values go into the XML as they are, so names and error texts must hold no markup
        // characters or quotes.
        foreach (var r in results) x.Append($"""<UnitTestResult executionId="{r.Execution ?? "e" + r.Id}" testId="{r.Id}" testName="{r.Name}" outcome="{r.Outcome}" />""");
        x.Append("</Results><TestDefinitions>");
        // A listed id without a result has no name to take, so it gets one made from the id: 4
        // becomes T.Listed_4, which the "fewer than listed" case looks for.
        foreach (var id in listedIds) x.Append($"""<UnitTest name="{names.GetValueOrDefault(id, "T.Listed_" + id)}" id="{id}" />""");
        x.Append($"""</TestDefinitions><ResultSummary outcome="{(runError != null ? "Failed" : "Completed")}"><Counters total="{total ?? results.Length}" />""");
        if (runError != null) x.Append($"""<RunInfos><RunInfo outcome="Error"><Text>{runError}</Text></RunInfo></RunInfos>""");
        x.Append("</ResultSummary></TestRun>");
        // The project's name is written nowhere but in this folder name, so that is where the
        // script's "(Tests)" has to come from.
        var folder = Path.Combine(dir, "results", project);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "run.trx"), x.ToString());
    }

    private static readonly Result[] Clean = [new("1", "T.A", "Passed"), new("2", "T.B", "Passed"), new("3", "T.C", "NotExecuted")];

    /// <summary>
    /// Shape, exit code, and text that the output must contain. Where the text ends in a line
    /// break, nothing more may follow the counts on that line.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "clean", 0, "2 passed, 0 failed, 1 skipped" },
        { "crashed host", 1, "Test host process crashed" },
        { "no results", 1, "holds no results" },
        { "fewer than listed", 1, "1 listed test(s) without a result: T.Listed_4" },
        { "counted more than reported", 1, "5 tests counted, 3 results" },
        { "one failure", 1, "failed: T.B (Tests)" },
        { "two cases of one name", 1, "1 passed, 1 failed" },
        { "a project without a file", 1, "Other.Tests: no result file" },
        { "a failure and the runner's line for it", 1, "1 passed, 1 failed, 0 skipped\n" },
        { "an error line in a run that passed", 1, "fault: Tests: something went wrong" },
        { "a theory run as one listed test", 0, "3 passed, 0 failed, 0 skipped\n" },
        { "a theory run as one listed test, one case failing", 1, "1 passed, 1 failed, 0 skipped\n" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_run_passes_only_when_every_listed_test_of_every_project_has_its_own_result(string shape, int exit, string says)
    {
        var args = new List<string> { Path.Combine(dir, "results") };
        switch (shape)
        {
            case "clean":
                Trx("Tests", Clean);
                break;
            case "crashed host":
                Trx("Tests", Clean);
                Trx("Server.Tests", [], total: 0, runError: "The active test run was aborted. Reason: Test host process crashed : Process terminated.");
                break;
            case "no results":
                Trx("Tests", [], listedIds: ["1", "2"], total: 2);
                break;
            case "fewer than listed":
                // Four tests are listed and counted but three have results, which leaves id 4
                // over.
                Trx("Tests", Clean, listedIds: ["1", "2", "3", "4"], total: 4);
                break;
            case "counted more than reported":
                Trx("Tests", Clean, total: 5);
                break;
            case "one failure":
                Trx("Tests", [new("1", "T.A", "Passed"), new("2", "T.B", "Failed")]);
                break;
            case "two cases of one name":
                // a theory whose cases show the same name: two tests, one of them failing
                Trx("Tests", [new("1", "T.Theory(x: ·)", "Passed"), new("2", "T.Theory(x: ·)", "Failed")]);
                break;
            case "a failure and the runner's line for it":
                // the runner repeats a failed test among its error lines: one failure, not a fault of the run
                Trx("Tests", [new("1", "T.A", "Passed"), new("2", "T.B", "Failed")], runError: "[xUnit.net 00:00:01.00]     T.B [FAIL]");
                break;
            case "an error line in a run that passed":
                // No single result failed here; the run error alone has to turn the exit code to
                // 1.
                Trx("Tests", Clean, runError: "something went wrong");
                break;
            case "a theory run as one listed test":
                // cases the runner cannot list one by one: one test id, an execution for each case
                Trx("Tests", [new("1", "T.A", "Passed"), new("2", "T.Theory(x: 1)", "Passed", "x1"), new("2", "T.Theory(x: 2)", "Passed", "x2")], total: 3);
                break;
            case "a theory run as one listed test, one case failing":
                Trx("Tests", [new("2", "T.Theory(x: 1)", "Passed", "x1"), new("2", "T.Theory(x: 2)", "Failed", "x2")], total: 2);
                break;
            case "a project without a file":
                Trx("Tests", Clean);
                // Trx has to run first, since it creates the folder this is written to. Of the
                // three projects, Tests has a result file, Other.Tests is a test project without
                // one, and Lib is marked as no test project.
                File.WriteAllText(Path.Combine(dir, "Run.slnx"), """<Solution><Project Path="a/Tests.csproj" /><Project Path="b/Other.Tests.csproj" /><Project Path="c/Lib.csproj" /></Solution>""");
                foreach (var (sub, name, isTest) in new[] { ("a", "Tests", true), ("b", "Other.Tests", true), ("c", "Lib", false) })
                {
                    Directory.CreateDirectory(Path.Combine(dir, sub));
                    // Boolean.ToString gives "True", so it is lowered to the form usual in project
                    // files.
                    File.WriteAllText(Path.Combine(dir, sub, name + ".csproj"), $"<Project><PropertyGroup><IsTestProject>{isTest.ToString().ToLowerInvariant()}</IsTestProject></PropertyGroup></Project>");
                }
                args.AddRange(["--solution", Path.Combine(dir, "Run.slnx")]);
                break;
        }

        var (code, output) = Summary(args);
        // The exit code is checked first and its message carries the whole output, so a wrong
        // verdict shows what the script said.
        Assert.True(code == exit, $"{shape}: exit {code}, wanted {exit}:\n{output}");
        Assert.Contains(says, output);
    }

    private static (int, string) Summary(List<string> args)
    {
        var python = FindOnPath("python3");
        // A developer's machine without python3 skips the test. With CI set to true it goes on,
        // and starting the missing program throws, so the check cannot drop out unnoticed there.
        Skip.If(python is null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "python3 is not installed");
        var psi = new ProcessStartInfo(python ?? "python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(RepoRoot(), "scripts", "trx-summary.py"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs; waiting first could hang, as a child with a
        // full pipe does not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the summary did not end");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the first folder that holds the solution file, so the
        // script is found whatever the build's output path; past the root it throws.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "KaiteAtete.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }
}
