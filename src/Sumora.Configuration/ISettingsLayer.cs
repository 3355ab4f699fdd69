namespace Sumora.Configuration;

/// <summary>One layer of the settings, as <see cref="LayeredSettings"/> sees it: where its values come from and how its keys were spelt.</summary>
public interface ISettingsLayer
{
    /// <summary>"defaults", the settings file's path, "environment", "command line" or "set at run time".</summary>
    string Origin { get; }

    /// <summary>The canonical keys this layer holds.</summary>
    IEnumerable<string> Keys { get; }

    /// <summary>The key as this layer was given it, for a canonical key it holds.</summary>
    string SpellingOf(string canonicalKey);
}
