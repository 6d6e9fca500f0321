using System.Diagnostics;
using System.Globalization;
using Platform.Storage;

namespace Bench.Settings;

/// <summary>10,000 mixed writes (ints, floats, strings over 500 keys, a few deletes) into a fresh store, a save,
/// then a reopen that reads the file back. Median of five runs after a warm-up.</summary>
public sealed class SettingsBenchmark : IBenchmark
{
    private const int Writes = 10_000;
    private const int Keys = 500;

    public string Name => "settings";

    public void Run(Action<string, double, string> report)
    {
        var previous = Paths.PersistentData;
        var root = Path.Combine(Path.GetTempPath(), "varion-bench-settings-" + Guid.NewGuid().ToString("N"));
        var writeRates = new List<double>();
        var saves = new List<double>();
        var reopens = new List<double>();
        try
        {
            for (int run = 0; run < 6; run++)
            {
                var (rate, save, reopen) = Once(Path.Combine(root, run.ToString(CultureInfo.InvariantCulture)));
                if (run == 0) continue;
                writeRates.Add(rate);
                saves.Add(save);
                reopens.Add(reopen);
            }
        }
        finally
        {
            StoredSettings.Close();
            Paths.SetPersistentData(previous);
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        report("settings-save", Median(saves), "ms");
        report("settings-reopen", Median(reopens), "ms");
        report("settings", Median(writeRates), "writes/s");
    }

    private static (double writesPerSecond, double saveMs, double reopenMs) Once(string dir)
    {
        Directory.CreateDirectory(dir);
        Paths.SetPersistentData(dir);
        StoredSettings.HasKey("warm"); // opens the empty store outside the timing
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Writes; i++)
        {
            var key = "k" + (i % Keys).ToString(CultureInfo.InvariantCulture);
            switch (i % 4)
            {
                case 0: StoredSettings.SetInt(key, i); break;
                case 1: StoredSettings.SetFloat(key, i * 0.25f); break;
                case 2: StoredSettings.SetString(key, "value " + i.ToString(CultureInfo.InvariantCulture)); break;
                default:
                    if (i % 40 == 3) StoredSettings.DeleteKey(key);
                    else StoredSettings.SetInt(key + "c", i);
                    break;
            }
        }
        double writeSeconds = sw.Elapsed.TotalSeconds;
        sw.Restart();
        StoredSettings.Save();
        double saveMs = sw.Elapsed.TotalMilliseconds;
        StoredSettings.Close();
        sw.Restart();
        var check = StoredSettings.GetInt("k" + (Keys - 4).ToString(CultureInfo.InvariantCulture), -1);
        double reopenMs = sw.Elapsed.TotalMilliseconds;
        if (check < 0) throw new InvalidOperationException("the reopened store lost a value");
        StoredSettings.Close();
        return (Writes / writeSeconds, saveMs, reopenMs);
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}
