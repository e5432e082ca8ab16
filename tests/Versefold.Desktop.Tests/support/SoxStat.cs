using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Versefold.Desktop.Tests.Support;

/// <summary>Loudness of stretches of a WAVE file, measured by sox.</summary>
internal static partial class SoxStat
{
    public static bool Available => File.Exists("/usr/bin/sox") || File.Exists("/usr/local/bin/sox");

    /// <summary>RMS amplitude (0..1) of <paramref name="seconds"/> from <paramref name="start"/>, over all channels.</summary>
    public static double Rms(string wav, double start, double seconds)
    {
        var info = new ProcessStartInfo("sox")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { wav, "-n", "trim", Seconds(start), Seconds(seconds), "stat" })
        {
            info.ArgumentList.Add(arg);
        }

        using var sox = Process.Start(info) ?? throw new InvalidOperationException("sox did not start");
        var report = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        var match = RmsLine().Match(report);
        if (sox.ExitCode != 0 || !match.Success)
        {
            throw new InvalidOperationException("sox could not measure " + wav + ":\n" + report);
        }

        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes the true sizes into the RIFF and data headers: the wave driver fills them in only
    /// when its device closes, which a process may never get to.
    /// </summary>
    public static void FixSizes(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, offset, 4);
            var size = BitConverter.ToInt32(bytes, offset + 4);
            if (id == "data")
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(offset + 4), bytes.Length - offset - 8);
                break;
            }

            offset += 8 + size + (size & 1);
        }

        File.WriteAllBytes(wav, bytes);
    }

    private static string Seconds(double value) => Math.Max(0, value).ToString("0.000", CultureInfo.InvariantCulture);

    [GeneratedRegex(@"RMS\s+amplitude:\s+([0-9.eE+-]+)")]
    private static partial Regex RmsLine();
}
