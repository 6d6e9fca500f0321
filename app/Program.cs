/*
 * Turns the command line into options and returns the exit code: 2 for bad arguments, 0 for help,
 * else what the game's run gives.
 */
using App;
using Platform.Core;
using Platform.Hosting;

// before the game's threads begin to allocate
NativeHeap.LimitArenas();

var options = AppOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("varion: " + error);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}

Product.Use(options.Title, options.DataDir);
Application.DevelopmentMode = options.Dev;
return GameLauncher.Run(options);
