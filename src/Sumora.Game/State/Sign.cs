namespace Sumora.Game.State;

/// <summary>
/// The four signs, each in every form the game writes it: the word that names its tile template
/// ("plus"), the symbol of problem codes and attempts ("+"), the glyph drawn on its tile and the
/// template's resource path. Every table of the signs is this one.
/// </summary>
public sealed class Sign
{
    public const string TemplateFolder = "Prefabs/operations/";

    public static readonly Sign Plus = new("plus", '+', "+");
    public static readonly Sign Minus = new("minus", '-', "\u2212");
    public static readonly Sign Times = new("times", '*', "\u00D7");
    public static readonly Sign Divide = new("divide", '/', "\u00F7");

    private static readonly Sign[] Table = [Plus, Minus, Times, Divide];

    public static IReadOnlyList<Sign> All => Table;

    private Sign(string word, char symbol, string glyph)
    {
        Word = word;
        SymbolChar = symbol;
        Symbol = symbol.ToString();
        Glyph = glyph;
        Template = TemplateFolder + word;
    }

    /// <summary>The name of its tile template: plus, minus, times, divide.</summary>
    public string Word { get; }
    /// <summary>As problem codes and attempts write it: + - * /.</summary>
    public string Symbol { get; }
    public char SymbolChar { get; }
    /// <summary>As its tile shows it.</summary>
    public string Glyph { get; }
    /// <summary>The resource path of its tile template.</summary>
    public string Template { get; }

    public static Sign? OfSymbol(char symbol)
    {
        // Over the array, not the list, so the attempt check that runs every frame allocates nothing.
        foreach (var s in Table) if (s.SymbolChar == symbol) return s;
        return null;
    }

    /// <summary>The sign written as this text (exactly one of + - * /), or null.</summary>
    public static Sign? OfSymbol(ReadOnlySpan<char> symbol) => symbol.Length == 1 ? OfSymbol(symbol[0]) : null;

    /// <summary>The sign a template's name stands for, or null for a name outside the four.</summary>
    public static Sign? OfWord(ReadOnlySpan<char> word)
    {
        foreach (var s in Table) if (word.SequenceEqual(s.Word)) return s;
        return null;
    }

    public override string ToString() => Symbol;
}
