using System.Diagnostics;
using System.Globalization;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// Per-frame CPU time and managed allocation of the host's own work (input, update, draw submission; not the
/// driver's present), kept in arrays sized up front so measuring does not allocate. The first frames
/// (JIT, first glyphs) are left out of the summary as warm-up.
/// </summary>
public sealed class FrameStatistics
{
    private readonly double[] m_cpuMilliseconds;
    private readonly long[] m_allocatedBytes;
    private readonly int m_warmUpFrames;
    private long m_frameStart;
    private long m_allocStart;
    private double m_pendingMs;
    private long m_pendingBytes;
    private int m_count;
    private TimeSpan m_processCpuAtWarmUp;
    private long m_wallAtWarmUp;
    private int m_gcAtWarmUp;

    public FrameStatistics(int capacity, int warmUpFrames = 60)
    {
        m_cpuMilliseconds = new double[Math.Max(1, capacity)];
        m_allocatedBytes = new long[Math.Max(1, capacity)];
        m_warmUpFrames = warmUpFrames;
    }

    public int Count => m_count;

    public void BeginWork()
    {
        m_frameStart = Stopwatch.GetTimestamp();
        m_allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndWork()
    {
        m_pendingMs += Stopwatch.GetElapsedTime(m_frameStart).TotalMilliseconds;
        m_pendingBytes += GC.GetAllocatedBytesForCurrentThread() - m_allocStart;
    }

    /// <summary>Closes a presented frame: the work since the last one counts for it.</summary>
    public void FramePresented()
    {
        if (m_count < m_cpuMilliseconds.Length)
        {
            m_cpuMilliseconds[m_count] = m_pendingMs;
            m_allocatedBytes[m_count] = m_pendingBytes;
        }

        m_count++;
        m_pendingMs = 0;
        m_pendingBytes = 0;
        if (m_count == m_warmUpFrames)
        {
            using var process = Process.GetCurrentProcess();
            m_processCpuAtWarmUp = process.TotalProcessorTime;
            m_wallAtWarmUp = Stopwatch.GetTimestamp();
            m_gcAtWarmUp = GC.CollectionCount(0);
        }
    }

    public string Summarize()
    {
        var n = Math.Min(m_count, m_cpuMilliseconds.Length);
        var first = Math.Min(m_warmUpFrames, n);
        var steady = m_cpuMilliseconds.AsSpan(first, n - first).ToArray();
        if (steady.Length == 0)
            return $"frame statistics: only {n} frames, none after the {m_warmUpFrames}-frame warm-up";
        Array.Sort(steady);
        long bytes = 0;
        var allocatingFrames = 0;
        for (var i = first; i < n; i++)
        {
            bytes += m_allocatedBytes[i];
            if (m_allocatedBytes[i] > 0)
                allocatingFrames++;
        }

        using var process = Process.GetCurrentProcess();
        var processCpu = (process.TotalProcessorTime - m_processCpuAtWarmUp).TotalMilliseconds / steady.Length;
        var wall = Stopwatch.GetElapsedTime(m_wallAtWarmUp).TotalMilliseconds / steady.Length;
        var gcs = GC.CollectionCount(0) - m_gcAtWarmUp;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"frame statistics over {steady.Length} steady frames: host CPU mean {steady.Average():F3} ms, median {steady[steady.Length / 2]:F3} ms, p99 {steady[(int)(steady.Length * 0.99)]:F3} ms, max {steady[^1]:F3} ms; managed allocation {bytes} bytes in {allocatingFrames} frames; gen0 collections {gcs}; whole process CPU {processCpu:F2} ms per frame (driver threads included); wall {wall:F2} ms per frame");
    }
}
