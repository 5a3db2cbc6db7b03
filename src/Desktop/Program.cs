/*
 * Parses the command line, runs the game headless or in a window, and returns the exit code: 0 for
 * help, 2 for bad options, 1 for a crash, otherwise the host's own result.
 */
using Grau.Desktop;
using Grau.Engine;

Harness.RegisterOptions();
Options options;
try { options = Options.Parse(args); }
catch (OptionsException e)
{
    System.Console.Error.WriteLine($"grau: {e.Message}");
    System.Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    System.Console.WriteLine(Options.Usage);
    return 0;
}
try
{
    var host = new GameHost(options);
    return options.Headless ? host.RunHeadless() : host.RunWindow();
}
catch (OptionsException e)
{
    System.Console.Error.WriteLine($"grau: {e.Message}");
    return 2;
}
catch (Exception e)
{
    System.Console.Error.WriteLine($"grau: crashed: {e}");
    // A failure while logging must not replace exit code 1.
    try { Log.Exception(e, "crash"); } catch { }
    return 1;
}
