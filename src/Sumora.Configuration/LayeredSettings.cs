using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Sumora.Configuration;

/// <summary>
/// Settings in rising order: built-in defaults, settings.json, environment variables with the
/// prefix, command-line options, then whatever is set while the program runs. A higher layer wins.
/// Each layer is a provider of Microsoft.Extensions.Configuration holding its keys in the relaxed,
/// canonical form of <see cref="RelaxedKeys"/>, so <see cref="Configuration"/> answers (and binds
/// options from) any spelling of a key.
/// </summary>
public sealed class LayeredSettings
{
    public const string EnvironmentPrefix = "SUMORA_";

    private readonly ValuesLayer _runTime = new("set at run time");
    private readonly IConfigurationProvider[] _highestFirst;

    private LayeredSettings(IConfigurationBuilder builder, ValuesLayer defaults, IReadOnlyList<string> positional)
    {
        Defaults = defaults;
        builder.Add(new Provided(_runTime));
        Configuration = builder.Build();
        _highestFirst = Configuration.Providers.Reverse().ToArray();
        Positional = positional;
    }

    public IConfigurationRoot Configuration { get; }

    public ISettingsLayer Defaults { get; }

    /// <summary>The words of the command line that are not options, in order.</summary>
    public IReadOnlyList<string> Positional { get; }

    /// <param name="defaults">The built-in values, or none.</param>
    /// <param name="settingsFile">The path of settings.json, or none.</param>
    /// <param name="environmentPrefix">The prefix of the process's variables to read, or null for none.</param>
    /// <param name="commandLine">The program's arguments.</param>
    /// <param name="switchMappings">Short option names ("--database") for configuration keys.</param>
    public static LayeredSettings Build(
        IReadOnlyDictionary<string, string>? defaults = null,
        string? settingsFile = null,
        string? environmentPrefix = null,
        IReadOnlyList<string>? commandLine = null,
        IDictionary<string, string>? switchMappings = null,
        ILogger? log = null)
    {
        log ??= NullLogger.Instance;
        var builder = new ConfigurationBuilder();
        var builtIn = new ValuesLayer("defaults", defaults);
        builder.Add(new Provided(builtIn));
        if (settingsFile != null) builder.Add(new SettingsFileLayer.LayerSource(settingsFile, log));
        if (environmentPrefix != null) builder.Add(new EnvironmentLayer.LayerSource(environmentPrefix));
        var (options, positional, unusable) = CommandLineLayer.Split(commandLine ?? []);
        builder.Add(new CommandLineLayer.LayerSource(options, switchMappings));
        var settings = new LayeredSettings(builder, builtIn, positional);
        foreach (var option in unusable)
            log.LogWarning("The command-line option '{Option}' has no usable name; ignored.", option);
        return settings;
    }

    /// <summary>The value in force for a key, and the layer it comes from; null when no layer holds it.</summary>
    public (string Value, ISettingsLayer Layer)? Find(string key)
    {
        var canonical = RelaxedKeys.Normalize(key);
        foreach (var provider in _highestFirst)
            if (provider.TryGet(canonical, out var value) && value != null)
                return (value, (ISettingsLayer)provider);
        return null;
    }

    /// <summary>Sets a value while the program runs, above every other layer.</summary>
    public void Set(string key, string value) => _runTime.Set(key, value);

    /// <summary>Every key whose value in force does not come from the defaults: as it was spelt, its value and its layer.</summary>
    public IEnumerable<(string Key, string Value, ISettingsLayer Layer)> Overrides()
    {
        var keys = _highestFirst.Cast<ISettingsLayer>().SelectMany(l => l.Keys).Distinct(StringComparer.Ordinal);
        foreach (var key in keys)
            if (Find(key) is { } found && found.Layer != Defaults)
                yield return (found.Layer.SpellingOf(key), found.Value, found.Layer);
    }

    // Hands an already made layer to the builder.
    private sealed class Provided(IConfigurationProvider provider) : IConfigurationSource
    {
        public IConfigurationProvider Build(IConfigurationBuilder builder) => provider;
    }
}
