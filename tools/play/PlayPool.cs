using System.Diagnostics;
using Zelvaro.Engine;

namespace Zelvaro.Tools.Play;

/// <summary>
/// Plays many levels at once in worker processes of this tool (the engine runs one engine per
/// process), one job at a time per worker, a line of JSON each way. With one worker the plays
/// run in this process instead. Results come back in the order of the jobs, whatever the order
/// the workers finish in; every play starts a fresh engine, so a result depends only on its job.
/// </summary>
public sealed class PlayPool(int workers, string assetsRoot)
{
    public const string WORKER_COMMAND = "play-worker";

    public int Workers { get; } = Math.Max(1, workers);

    public string AssetsRoot { get; } = assetsRoot;

    /// <summary>Plays every job; <paramref name="done"/> hears the count finished so far.</summary>
    public PlayOutcome[] Play(IReadOnlyList<PlayJob> jobs, Action<int>? done = null)
    {
        var outcomes = new PlayOutcome[jobs.Count];
        if (Workers == 1 || jobs.Count <= 1)
        {
            for (int i = 0; i < jobs.Count; i++)
            {
                outcomes[i] = LevelPlayer.Play(jobs[i], AssetsRoot);
                done?.Invoke(i + 1);
            }
            return outcomes;
        }
        int next = -1, finished = 0;
        var loops = Enumerable.Range(0, Math.Min(Workers, jobs.Count)).Select(_ => Task.Run(async () =>
        {
            var errors = new Queue<string>();
            using var worker = StartWorker(errors);
            try
            {
                for (int i = Interlocked.Increment(ref next); i < jobs.Count; i = Interlocked.Increment(ref next))
                {
                    await worker.StandardInput.WriteLineAsync(Json.ToJson(jobs[i]));
                    await worker.StandardInput.FlushAsync();
                    string line = await worker.StandardOutput.ReadLineAsync()
                                  ?? throw new InvalidOperationException($"A play worker stopped: {string.Join(Environment.NewLine, errors)}");
                    outcomes[i] = Json.FromJson<PlayOutcome>(line);
                    done?.Invoke(Interlocked.Increment(ref finished));
                }
            }
            finally
            {
                worker.StandardInput.Close();
                if (!worker.WaitForExit(TimeSpan.FromSeconds(10)))
                    worker.Kill();
            }
        })).ToArray();
        Task.WaitAll(loops);
        return outcomes;
    }

    /// <summary>Starts a worker; the last lines it writes to standard error are kept in <paramref name="errors"/>.</summary>
    Process StartWorker(Queue<string> errors)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A worker is this tool's assembly: started through its own executable when that is what
        // runs now, otherwise (a test host, "dotnet Zelvaro.Tools.dll") through the dotnet host.
        string tool = typeof(PlayPool).Assembly.Location;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(tool))
            start.FileName = self;
        else
        {
            start.FileName = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet"
                ? self
                : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            start.ArgumentList.Add(tool);
        }
        start.ArgumentList.Add(WORKER_COMMAND);
        start.ArgumentList.Add("--assets");
        start.ArgumentList.Add(AssetsRoot);
        var worker = Process.Start(start) ?? throw new InvalidOperationException("A play worker could not be started.");
        worker.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (errors)
            {
                errors.Enqueue(e.Data);
                if (errors.Count > 20)
                    errors.Dequeue();
            }
        };
        worker.BeginErrorReadLine();
        return worker;
    }

    /// <summary>The worker's side: reads jobs from standard input until it closes and answers each with its outcome.</summary>
    public static int ServeWorker(string assetsRoot)
    {
        Log.MinimumConsoleLevel = LogLevel.Error;
        while (Console.In.ReadLine() is { } line)
        {
            if (line.Length == 0)
                continue;
            var outcome = LevelPlayer.Play(Json.FromJson<PlayJob>(line), assetsRoot);
            Console.Out.WriteLine(Json.ToJson(outcome));
            Console.Out.Flush();
        }
        return 0;
    }
}
