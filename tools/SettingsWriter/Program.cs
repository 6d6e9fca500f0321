using System.Globalization;
using Platform.Core;
using Platform.Storage;

// Writes stored settings in a tight loop until it is killed, so a test can check what survives a kill -9.
// Usage: SettingsWriter DATA_DIR [SLOTS]; it gives up by itself after 60 seconds.
// Round r writes, for each of the 50 slots j: "i{j}" = r, "f{j}" = r + 0.5, "s{j}" = "v{r}"; then "round" = r,
// then saves and prints "saved {r}". Every value before that line must survive whatever happens next.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: SettingsWriter DATA_DIR [SLOTS]");
    return 2;
}
int slots = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
EngineLog.MinimumConsoleLevel = LogLevel.Warning;
Paths.SetPersistentData(args[0]);
var clock = System.Diagnostics.Stopwatch.StartNew();
for (int round = 1; clock.Elapsed.TotalSeconds < 60; round++)
{
    for (int j = 0; j < slots; j++)
    {
        StoredSettings.SetInt("i" + j, round);
        StoredSettings.SetFloat("f" + j, round + 0.5f);
        StoredSettings.SetString("s" + j, "v" + round.ToString(CultureInfo.InvariantCulture));
    }
    StoredSettings.SetInt("round", round);
    StoredSettings.Save();
    Console.Out.WriteLine("saved " + round.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
return 0;
