using System.Globalization;
using Sumora.Game.State;
using Sumora.Platform;

namespace Sumora.Game.Play;

/// <summary>
/// What a tile is, read from its object's name: the template's name without the copy suffix, a
/// decimal number for a number tile ("7(Clone)") and a sign's word for a sign tile ("plus(Clone)").
/// The one parser of tile names; a tile is read when it is set up and a slot when its child changes.
/// </summary>
public static class TileName
{
    public static bool TryReadNumber(string objectName, out int value) =>
        int.TryParse(CopyName.TemplateOf(objectName), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The sign of a sign tile's name, or null for a name outside the four.</summary>
    public static Sign? ReadSign(string objectName) => Sign.OfWord(CopyName.TemplateOf(objectName));

    /// <summary>The name of the number tile for <paramref name="value"/>.</summary>
    public static string OfNumber(string value) => CopyName.Of(value);

    public static string OfSign(Sign sign) => CopyName.Of(sign.Word);
}
