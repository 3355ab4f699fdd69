namespace Sumora.Platform;

/// <summary>
/// How the engine names a copy of a template: the last part of the template's path with "(Clone)"
/// appended, so "Prefabs/numbers/7" makes objects named "7(Clone)". Code that finds copies by name,
/// or reads what a copy is from its name, goes through here.
/// </summary>
public static class CopyName
{
    public const string Suffix = "(Clone)";

    /// <summary>The name a copy of the template named <paramref name="templateName"/> carries.</summary>
    public static string Of(string templateName) => templateName + Suffix;

    /// <summary>The template's name an object was copied from: its name without the suffix (unchanged when it has none).</summary>
    public static ReadOnlySpan<char> TemplateOf(string objectName) =>
        objectName.EndsWith(Suffix, StringComparison.Ordinal) ? objectName.AsSpan(0, objectName.Length - Suffix.Length) : objectName;
}
