using System.Diagnostics;

namespace Skyhop.Desktop.Tests;

/// <summary>
/// Hears a sound card's monitor with parecord while a test runs, and keeps the wall-clock time of its samples:
/// they come in small chunks as they are played, no chunk can come before its last sample was played, so the
/// chunk that came soonest after its samples sets the clock (within a millisecond or so).
/// </summary>
internal sealed class Recording : IDisposable
{
    const int Channels = 2, BytesPerFrame = 2 * Channels;
    static readonly TimeSpan FirstSamplesTimeout = TimeSpan.FromSeconds(10), Tail = TimeSpan.FromMilliseconds(300);

    readonly Process _process;
    readonly Thread _reader;
    readonly int _rate;
    readonly List<short> _left = new();
    readonly ManualResetEventSlim _hearing = new();
    readonly object _gate = new();
    long _firstSampleTicks = long.MaxValue;

    Recording(Process process, int rate)
    {
        _process = process;
        _rate = rate;
        _reader = new Thread(Read) { IsBackground = true, Name = "recording" };
        _reader.Start();
    }

    public static Recording Start(string parecord, string device, int rate, Action<IDictionary<string, string?>> env)
    {
        var psi = new ProcessStartInfo(parecord)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--raw", "--device=" + device, "--format=s16le", "--rate=" + rate, "--channels=" + Channels, "--latency-msec=10" })
            psi.ArgumentList.Add(a);
        env(psi.Environment);
        var recording = new Recording(Process.Start(psi)!, rate);
        if (!recording._hearing.Wait(FirstSamplesTimeout))
        {
            recording.Dispose();
            Assert.Fail("parecord heard nothing from " + device);
        }
        return recording;
    }

    void Read()
    {
        var stream = _process.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        int carried = 0;
        long frames = 0;
        int n;
        while ((n = stream.Read(buffer, carried, buffer.Length - carried)) > 0)
        {
            long now = DateTime.UtcNow.Ticks;
            n += carried;
            int whole = n / BytesPerFrame * BytesPerFrame;
            lock (_gate)
            {
                for (int i = 0; i < whole; i += BytesPerFrame) _left.Add((short)(buffer[i] | buffer[i + 1] << 8));
                frames += whole / BytesPerFrame;
                _firstSampleTicks = Math.Min(_firstSampleTicks, now - frames * TimeSpan.TicksPerSecond / _rate);
            }
            carried = n - whole;
            Array.Copy(buffer, whole, buffer, 0, carried);
            _hearing.Set();
        }
    }

    /// <summary>Stops hearing a moment after the game ended, so that its last samples are in, and gives what was heard.</summary>
    public Heard Stop()
    {
        Thread.Sleep(Tail);
        Dispose();
        lock (_gate) return new Heard(_left.ToArray(), new DateTime(_firstSampleTicks, DateTimeKind.Utc), _rate);
    }

    public void Dispose()
    {
        SoundServer.End(_process); // its output closes, and the reader ends
        _reader.Join();
    }
}
