/*
 * Writes a promotion file, loads it with CrossPromotionFile.Load and checks the entries, or the
 * InvalidDataException that names the file.
 */
using Starsling.Server.Hosting;

namespace Starsling.Server.Tests;

public sealed class CrossPromotionFileTests : IDisposable
{
    /// <summary>
    /// The test runner creates an instance for each case, so each one has a file name of its own
    /// and Dispose removes just that file.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), $"promo-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(file);

    [Fact]
    public void Reads_the_answer_form_of_the_promoted_entries()
    {
        File.WriteAllText(file, """[{"Title":"Comet Run","Picture":"https://cdn.example.org/c.png","TargetPID":"R500","Link":"https://example.org/comet"}]""");

        var entry = Assert.Single(CrossPromotionFile.Load(file));

        Assert.Equal(("Comet Run", "R500", "https://example.org/comet"), (entry.Title, entry.TargetPID, entry.Link));
    }

    /// <summary>
    /// The rows are broken JSON, an object instead of an array, a link and a picture with schemes
    /// other than http or https, an empty title, and a JSON null.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"Title":"x"}""")]
    [InlineData("""[{"Title":"x","Picture":"https://e.org/p.png","TargetPID":"R1","Link":"javascript:alert(1)"}]""")]
    [InlineData("""[{"Title":"x","Picture":"file:///etc/passwd","TargetPID":"R1","Link":"https://e.org"}]""")]
    [InlineData("""[{"Title":"","Picture":"https://e.org/p.png","TargetPID":"R1","Link":"https://e.org"}]""")]
    [InlineData("null")]
    public void A_bad_file_is_refused_with_its_name(string content)
    {
        File.WriteAllText(file, content);

        var error = Assert.Throws<InvalidDataException>(() => CrossPromotionFile.Load(file));

        Assert.Contains(file, error.Message);
    }
}
