using System.ComponentModel;
using System.Diagnostics;

namespace TriFret.Platform.Audio;

/// <summary>
/// Microphone capture through the system's recorder: PulseAudio's parec when a PulseAudio
/// server answers, else ALSA's arecord. No recorder (or no server) means no devices. A capture
/// writes mono 16-bit frames into a clip, wrapping to its start when looping, from a reader
/// thread. Main thread for the calls; the capture position may be read from any thread.
/// </summary>
public sealed class Microphone : IDisposable
{
    private readonly Dictionary<string, Capture> captures = new(StringComparer.Ordinal);
    private string? recorder;

    /// <summary>The recorder in use ("parec", "arecord") or null when none was found.</summary>
    public string? Recorder => recorder;

    /// <summary>Capture device names in the system's order; empty without a recorder.</summary>
    public IReadOnlyList<string> Devices
    {
        get
        {
            var pulse = SystemTool.Run("pactl", ["list", "short", "sources"], TimeSpan.FromSeconds(2));
            if (pulse is not null && SystemTool.Find("parec") is not null)
            {
                recorder = "parec";
                return ParseColumn(pulse, 1);
            }

            var alsa = SystemTool.Run("arecord", ["-L"], TimeSpan.FromSeconds(2));
            if (alsa is not null)
            {
                recorder = "arecord";
                return [.. alsa.Split('\n').Where(l => l.Length > 0 && !char.IsWhiteSpace(l[0]) && l != "null").Select(l => l.Trim())];
            }

            recorder = null;
            return [];
        }
    }

    /// <summary>
    /// Starts capturing <paramref name="device"/> (null or empty: the first device) into a new
    /// mono clip of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz.
    /// Returns null (logged) when there is no such device or the recorder does not start.
    /// </summary>
    public AudioClip? Start(string? device, bool loop, int lengthSec, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSec, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 8000);
        var devices = Devices;
        var name = string.IsNullOrEmpty(device) ? (devices.Count > 0 ? devices[0] : null) : device;
        if (name is null || !devices.Contains(name) || recorder is null)
        {
            Log.Warning($"audio: no microphone named \"{device}\"");
            return null;
        }

        End(name);
        var clip = AudioClip.CreateSilent("Microphone " + name, lengthSec * frequency, 1, frequency);
        string[] arguments = recorder == "parec"
            ? ["--device=" + name, "--format=s16le", "--rate=" + frequency, "--channels=1", "--raw", "--latency-msec=20"]
            : ["-D", name, "-f", "S16_LE", "-r", frequency.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c", "1", "-t", "raw", "-q"];
        Process? process;
        try
        {
            process = Process.Start(SystemTool.StartInfo(SystemTool.Find(recorder)!, arguments));
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"audio: {recorder} did not start: {ex.Message}");
            return null;
        }

        if (process is null)
        {
            return null;
        }

        var capture = new Capture(process, clip, loop);
        captures[name] = capture;
        capture.Begin();
        return clip;
    }

    /// <summary>Whether <paramref name="device"/> is capturing now.</summary>
    public bool IsRecording(string? device) =>
        Find(device) is { } capture && capture.Running;

    /// <summary>Frames written into the capture clip (its next write position), 0 when not capturing.</summary>
    public int GetPosition(string? device) => Find(device)?.Position ?? 0;

    /// <summary>Stops capturing <paramref name="device"/>; the clip keeps what was captured.</summary>
    public void End(string? device)
    {
        if (Find(device) is { } capture)
        {
            capture.Dispose();
            captures.Remove(captures.First(p => p.Value == capture).Key);
        }
    }

    public void Dispose()
    {
        foreach (var capture in captures.Values)
        {
            capture.Dispose();
        }

        captures.Clear();
    }

    internal static IReadOnlyList<string> ParseColumn(string listing, int column) =>
        [.. listing.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .Where(cells => cells.Length > column)
            .Select(cells => cells[column].Trim())];

    private Capture? Find(string? device)
    {
        if (string.IsNullOrEmpty(device))
        {
            return captures.Values.FirstOrDefault();
        }

        return captures.GetValueOrDefault(device);
    }

    /// <summary>One running recorder process and the thread that copies its output into the clip.</summary>
    private sealed class Capture(Process process, AudioClip clip, bool loop) : IDisposable
    {
        private Thread? thread;
        private int position;
        private volatile bool running = true;

        public bool Running => running;

        public int Position => Volatile.Read(ref position);

        public void Begin()
        {
            _ = process.StandardError.ReadToEndAsync();
            thread = new Thread(Read) { IsBackground = true, Name = "TriFret microphone" };
            thread.Start();
        }

        public void Dispose()
        {
            running = false;
            StopProcess();
            thread?.Join(TimeSpan.FromSeconds(2));
            process.Dispose();
        }

        private void Read()
        {
            var data = clip.Data;
            var stream = process.StandardOutput.BaseStream;
            var bytes = new byte[4096];
            var carry = -1;
            try
            {
                int n;
                while (running && (n = stream.Read(bytes, 0, bytes.Length)) > 0)
                {
                    for (var i = 0; i < n; i++)
                    {
                        if (carry < 0)
                        {
                            carry = bytes[i];
                            continue;
                        }

                        var at = position;
                        data[at] = (short)(carry | (bytes[i] << 8));
                        carry = -1;
                        at++;
                        if (at == data.Length)
                        {
                            if (!loop)
                            {
                                Volatile.Write(ref position, at);
                                return;
                            }

                            at = 0;
                        }

                        Volatile.Write(ref position, at);
                    }
                }
            }
            catch (IOException ex)
            {
                Log.Warning("audio: microphone capture stopped: " + ex.Message);
            }
            finally
            {
                running = false;
                StopProcess();
            }
        }

        private void StopProcess()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                }
            }
            catch (InvalidOperationException)
            {
                // It exited between the test and the kill.
            }
        }
    }
}
