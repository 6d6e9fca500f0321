/*
 * Times the settings store in three phases: writing, saving and reading back after a close. Run
 * gives the harness one call of Once per sample and puts the process-wide data path back
 * afterwards, even when a sample throws. Once points that path at its folder before touching the
 * store, since the first access opens it there.
 */
using System.Diagnostics;
using System.Globalization;
using Platform.Storage;

namespace Bench.Settings;

/// <summary>10,000 mixed writes (ints, floats, strings over 500 keys, a few deletes) into a fresh store, a save,
/// then a reopen that reads the file back, each run in a fresh folder.</summary>
public sealed class SettingsBenchmark : IBenchmark
{
    private const int Writes = 10_000;
    private const int Keys = 500;

    public string Name => "settings";

    public void Run(Action<string, double, string> report)
    {
        var previous = Paths.PersistentData;
        var root = Path.Combine(Path.GetTempPath(), "varion-bench-settings-" + Guid.NewGuid().ToString("N"));
        Spread[] figures;
        int run = 0;
        try
        {
            figures = Harness.Measure(Name, () =>
            {
                // The counter gives each sample its own folder, so none starts with the keys of an
                // earlier one.
                var (rate, save, reopen) = Once(Path.Combine(root, (run++).ToString(CultureInfo.InvariantCulture)));
                return new[] { save, reopen, rate };
            });
        }
        finally
        {
            // Closed before the path is restored and the folder deleted, as a sample that threw
            // may have left the store open.
            StoredSettings.Close();
            Paths.SetPersistentData(previous);
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        report.ReportSpread("settings-save", figures[0], "ms");
        report.ReportSpread("settings-reopen", figures[1], "ms");
        report.ReportSpread("settings", figures[2], "writes/s");
    }

    private static (double writesPerSecond, double saveMs, double reopenMs) Once(string dir)
    {
        Directory.CreateDirectory(dir);
        Paths.SetPersistentData(dir);
        StoredSettings.HasKey("warm"); // opens the empty store outside the timing
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Writes; i++)
        {
            // Keys is a multiple of 4, so a key meets the same case on every pass: k0 is only ever
            // an int, k1 a float.
            var key = "k" + (i % Keys).ToString(CultureInfo.InvariantCulture);
            switch (i % 4)
            {
                case 0: StoredSettings.SetInt(key, i); break;
                case 1: StoredSettings.SetFloat(key, i * 0.25f); break;
                case 2: StoredSettings.SetString(key, "value " + i.ToString(CultureInfo.InvariantCulture)); break;
                default:
                    // True for 3, 43, 83 and so on: 250 of the 10,000 steps, which the rate counts
                    // as writes too.
                    if (i % 40 == 3) StoredSettings.DeleteKey(key);
                    else StoredSettings.SetInt(key + "c", i);
                    break;
            }
        }
        double writeSeconds = sw.Elapsed.TotalSeconds;
        sw.Restart();
        StoredSettings.Save();
        double saveMs = sw.Elapsed.TotalMilliseconds;
        // Closing makes the read below open the store again, which is what the reopen time
        // measures.
        StoredSettings.Close();
        sw.Restart();
        // k496 falls in the int case and was last set at i = 9996, so -1 can only mean a missing
        // value. Changing Keys to a number not divisible by 4 would undermine this check.
        var check = StoredSettings.GetInt("k" + (Keys - 4).ToString(CultureInfo.InvariantCulture), -1);
        double reopenMs = sw.Elapsed.TotalMilliseconds;
        if (check < 0) throw new InvalidOperationException("the reopened store lost a value");
        StoredSettings.Close();
        return (Writes / writeSeconds, saveMs, reopenMs);
    }
}
