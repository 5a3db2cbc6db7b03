namespace Grau.Desktop;

/// <summary>
/// A piece of the test harness with its own command-line options (scripted axes, key scripts,
/// chat lines...). It starts after the first scene is queued and runs before every frame.
/// </summary>
public interface IHarnessPlugin
{
    /// <summary>Options this plugin takes, each with one value.</summary>
    IEnumerable<string> ValueOptions { get; }
    /// <summary>Reads its options; throw <see cref="OptionsException"/> for bad ones.</summary>
    void Configure(Options options);
    /// <summary>After input is polled, before the engine's frame.</summary>
    void BeforeFrame();
}

public static class Harness
{
    /// <summary>The plugins the executable knows; later parts of the harness add theirs here.</summary>
    public static readonly List<IHarnessPlugin> Plugins = [new AxisScriptPlugin(), new GetUpCommand(), new SpawnPlugin(), new Online.OnlinePlugin()];

    internal static void RegisterOptions()
    {
        foreach (var p in Plugins)
            foreach (var o in p.ValueOptions) Options.ExtraValueOptions.Add(o);
    }
}
