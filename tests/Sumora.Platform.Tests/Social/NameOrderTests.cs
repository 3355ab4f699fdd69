/*
 * Checks the order in which players' names are listed and the folding of letters behind it.
 * NameOrder.Fold reduces Latin letters to base letters, and NameOrder.Instance compares names with
 * case and accents aside before it settles ties.
 */
using Sumora.Platform.Social;

namespace Sumora.Platform.Tests.Social;

public class NameOrderTests
{
    /// <summary>
    /// Ø sorts as O, so Ødegaard comes before Oscar. Names that fold alike still have a fixed
    /// order, such as ANN, Ann, ann.
    /// </summary>
    [Theory]
    [InlineData("Zoe|émile|Emma|ÉLISE|bob|Ängel|anna", "Ängel|anna|bob|ÉLISE|émile|Emma|Zoe")]
    [InlineData("Ødegaard|Oscar|Nils", "Nils|Ødegaard|Oscar")]
    [InlineData("Łukasz|Luca|Lars", "Lars|Luca|Łukasz")]
    [InlineData("Straße|Strasse|Strand", "Strand|Strasse|Straße")]
    [InlineData("Æsir|Adam|Afra", "Adam|Æsir|Afra")]
    [InlineData("ann|Ann|ANN", "ANN|Ann|ann")]
    [InlineData("Ζωή|Zoe|Øyvind|42", "42|Øyvind|Zoe|Ζωή")]
    public void Names_are_listed_alphabetically_with_case_and_accents_aside(string given, string listed)
    {
        var names = given.Split('|');
        Assert.Equal(listed, string.Join('|', names.OrderBy(n => n, NameOrder.Instance)));
    }

    [Fact]
    public void The_order_is_total_and_does_not_depend_on_where_a_name_started()
    {
        var names = new[] { "Élise", "Elise", "elise", "ELISE", "Elíse" };
        var once = names.OrderBy(n => n, NameOrder.Instance).ToArray();
        var again = names.Reverse().OrderBy(n => n, NameOrder.Instance).ToArray();
        Assert.Equal(once, again);
        // OrderBy is stable, so names that compared equal would keep their input order. Strictly
        // rising neighbours rule such ties out.
        Assert.All(once.Zip(once.Skip(1)), p => Assert.True(NameOrder.Instance.Compare(p.First, p.Second) < 0));
    }

    [Theory]
    [InlineData("Émile", "Emile")]
    [InlineData("Œuvre", "OEuvre")]
    [InlineData("Þór", "thor")]
    [InlineData("5 × 3", "5 × 3")]
    [InlineData("", "")]
    public void Latin_letters_fold_to_their_base_letters(string name, string folded) =>
        Assert.Equal(folded, NameOrder.Fold(name), ignoreCase: true);
}
