using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Pipes;
using Microsoft.Win32.SafeHandles;

namespace Splotch.Host.Memory;

/// <summary>
/// A short-lived process of this same program in one of its hidden modes, doing work whose libraries and
/// garbage would otherwise stay resident in the window's process all session. It talks in lines: requests
/// on its input, answers on its output, its problems on its error output. Every wait has a deadline; a
/// helper that does not answer in time is ended.
/// </summary>
public sealed class HelperProcess : IDisposable
{
    /// <summary>How long one answer may take; helpers answer within a second, so this only ends one that hangs.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly string _name;
    private readonly StreamWriter _requests;
    private readonly BlockingCollection<string> _answers = [];
    private readonly Task<string> _errors;

    private HelperProcess(Process process, string name)
    {
        _process = process;
        _name = name;
        _requests = new StreamWriter(Plain(process.StandardInput.BaseStream, FileAccess.Write)) { AutoFlush = true };
        var answers = new StreamReader(Plain(process.StandardOutput.BaseStream, FileAccess.Read));
        var errors = new StreamReader(Plain(process.StandardError.BaseStream, FileAccess.Read));
        // Threads of their own: a blocked read must not hold one of the pool's few threads on a small machine while the content loads.
        _ = Task.Factory.StartNew(() => ReadAnswers(answers), TaskCreationOptions.LongRunning);
        _errors = Task.Factory.StartNew(errors.ReadToEnd, TaskCreationOptions.LongRunning);
    }

    /// <summary>Starts the program in a hidden mode; <paramref name="name"/> names it in problems ("the sprite helper"). The helper, or null with what went wrong.</summary>
    public static (HelperProcess? Helper, string? Problem) Start(HelperProgram program, string name, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program.Path)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in program.LeadingArguments.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            return (new HelperProcess(Process.Start(start) ?? throw new InvalidOperationException("no process was started"), name), null);
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (null, $"{name} '{program.Path}' could not start: {exception.Message}");
        }
    }

    /// <summary>Sends one request line; null when it went, else the problem.</summary>
    public string? Send(string request)
    {
        try
        {
            _requests.WriteLine(request);
            return null;
        }
        catch (IOException exception)
        {
            return $"{_name} could not be asked: {exception.Message}";
        }
    }

    /// <summary>Reads the helper's output up to this line; null when it came in time, else the problem.</summary>
    public string? AwaitLine(string expected)
    {
        string? problem;
        while (NextLine(out problem) is { } line)
        {
            // Anything else a library printed is not ours.
            if (line == expected)
            {
                return null;
            }
        }
        return problem ?? $"{_name} ended without its answer";
    }

    /// <summary>
    /// The helper's next line (its output is read on a thread of its own), within the deadline; null once
    /// it has ended (<paramref name="problem"/> null when it ended well) or did not answer (ended, and why).
    /// </summary>
    public string? NextLine(out string? problem)
    {
        if (_answers.TryTake(out var line, Patience))
        {
            problem = null;
            return line;
        }
        if (!_answers.IsCompleted)
        {
            End(_process);
            problem = $"{_name} did not answer within {Patience.TotalSeconds:0} s";
            return null;
        }
        _process.WaitForExit();
        var said = _errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        problem = _process.ExitCode == 0 ? null : $"{_name} ended with exit code {_process.ExitCode}" + (said is null ? string.Empty : $" ({said})");
        return null;
    }

    /// <summary>Closes the helper's input, which ends it, without waiting: one still there after <see cref="Patience"/> is ended.</summary>
    public void Dispose()
    {
        try
        {
            _requests.Dispose();
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
            // It has ended already.
        }
        var process = _process;
        _ = Task.Run(() =>
        {
            using (process)
            {
                if (!process.WaitForExit(Patience))
                {
                    End(process);
                }
            }
        });
    }

    /// <summary>Every line of the helper's output as it comes, until it ends.</summary>
    private void ReadAnswers(StreamReader answers)
    {
        try
        {
            while (answers.ReadLine() is { } line)
            {
                _answers.Add(line);
            }
        }
        catch (IOException)
        {
            // Its output broke off: it has ended.
        }
        finally
        {
            _answers.CompleteAdding();
        }
    }

    /// <summary>
    /// A plain file stream over one of the helper's pipes: the process's own pipe streams read and write
    /// through the socket layer on Linux, which would stay loaded (some 1.5 MiB resident) all session.
    /// The process's stream keeps the descriptor and closes it.
    /// </summary>
    private static Stream Plain(Stream pipe, FileAccess access) =>
        pipe is PipeStream { SafePipeHandle: var handle } ? new FileStream(new SafeFileHandle(handle.DangerousGetHandle(), ownsHandle: false), access, bufferSize: 1) : pipe;

    /// <summary>Ends a helper that hangs; one that ended meanwhile is left alone.</summary>
    private static void End(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (Exception exception) when (exception is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It ended on its own.
        }
    }
}

/// <summary>How to run this program in a hidden mode: the program and the arguments before the mode's own.</summary>
public sealed record HelperProgram(string Path, IReadOnlyList<string> LeadingArguments)
{
    /// <summary>
    /// This program as it runs now: through the dotnet host with its assembly, else the launcher beside
    /// its assembly (the packaged build, a benchmark's or the tests' output); null when neither is there.
    /// </summary>
    public static HelperProgram? OfThisProgram()
    {
        var assembly = typeof(HelperProcess).Assembly.Location;
        if (string.IsNullOrEmpty(assembly))
        {
            return null;
        }
        if (Environment.ProcessPath is { } host && System.IO.Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            return new HelperProgram(host, [assembly]);
        }
        var launcher = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(assembly) ?? string.Empty, OperatingSystem.IsWindows() ? "Splotch.exe" : "Splotch");
        return File.Exists(launcher) ? new HelperProgram(launcher, []) : null;
    }
}
