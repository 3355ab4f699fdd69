using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;

namespace Sumora.Configuration;

/// <summary>
/// The command line: "--key value", "--key=value", and "--flag" alone (followed by nothing or by
/// another option) meaning "true". "--" ends the options; other words are positional. The
/// framework's provider reads the options once <see cref="Split"/> has set the words apart and
/// given every flag its "true".
/// </summary>
public sealed class CommandLineLayer(IEnumerable<string> options, IDictionary<string, string>? switchMappings)
    : CommandLineConfigurationProvider(options, switchMappings), ISettingsLayer
{
    private readonly Dictionary<string, string> _spellings = new(StringComparer.Ordinal);

    public string Origin => "command line";

    public IEnumerable<string> Keys => _spellings.Keys;

    public string SpellingOf(string canonicalKey) => _spellings.GetValueOrDefault(canonicalKey, canonicalKey);

    public override void Load()
    {
        base.Load();
        Data = RelaxedKeys.Relax(Data, _spellings);
    }

    /// <summary>The options, each flag as "--flag=true", and the positional words, in order; an option without a usable name is dropped and listed.</summary>
    public static (List<string> Options, List<string> Positional, List<string> Unusable) Split(IReadOnlyList<string> args)
    {
        var options = new List<string>();
        var positional = new List<string>();
        var unusable = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--")
            {
                positional.AddRange(args.Skip(i + 1));
                break;
            }
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                positional.Add(a);
                continue;
            }
            var eq = a.IndexOf('=');
            var key = eq >= 0 ? a[2..eq] : a[2..];
            if (!RelaxedKeys.IsUsable(key))
            {
                unusable.Add("--" + key);
                if (eq < 0 && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            if (eq >= 0) options.Add(a);
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) options.AddRange([a, args[++i]]);
            else options.Add(a + "=true");
        }
        return (options, positional, unusable);
    }

    public sealed class LayerSource(IEnumerable<string> options, IDictionary<string, string>? switchMappings) : IConfigurationSource
    {
        public IConfigurationProvider Build(IConfigurationBuilder builder) => new CommandLineLayer(options, switchMappings);
    }
}
