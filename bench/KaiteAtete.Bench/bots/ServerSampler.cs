using System.Diagnostics;

namespace KaiteAtete.Bench.Bots;

/// <summary>Samples the server's and this process's CPU and working set once a second on a thread of its own.</summary>
internal sealed class ServerSampler(Process server, Process self)
{
    private readonly List<double> cores = new();
    private readonly List<double> selfCores = new();
    private volatile bool stop;
    private Thread? thread;

    public double PeakServerMb { get; private set; }
    public double PeakSelfMb { get; private set; }
    public double MeanCores => cores.Count == 0 ? 0 : cores.Average();
    public double PeakCores => cores.Count == 0 ? 0 : cores.Max();
    public double MeanSelfCores => selfCores.Count == 0 ? 0 : selfCores.Average();

    public void Start()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "sampler" };
        thread.Start();
    }

    public void Stop()
    {
        stop = true;
        thread?.Join();
    }

    private void Loop()
    {
        server.Refresh();
        self.Refresh();
        var last = (server.TotalProcessorTime, self.TotalProcessorTime, Stopwatch.GetTimestamp());
        while (!stop)
        {
            Thread.Sleep(1000);
            server.Refresh();
            self.Refresh();
            var now = (server.TotalProcessorTime, self.TotalProcessorTime, Stopwatch.GetTimestamp());
            var seconds = (now.Item3 - last.Item3) / (double)Stopwatch.Frequency;
            cores.Add((now.Item1 - last.Item1).TotalSeconds / seconds);
            selfCores.Add((now.Item2 - last.Item2).TotalSeconds / seconds);
            PeakServerMb = Math.Max(PeakServerMb, server.WorkingSet64 / (1024.0 * 1024));
            PeakSelfMb = Math.Max(PeakSelfMb, self.WorkingSet64 / (1024.0 * 1024));
            last = now;
        }
    }
}
