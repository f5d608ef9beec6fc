namespace Starsling.Data;

/// <summary>
/// The records of one game data table, read from its packaged asset or from given text. The localised string
/// table is read through it.
/// </summary>
public class SpecLoader<T> : SpecManager<T>, ISpecLoader<T>
    where T : class, new()
{
    /// <summary>Reads the table at <paramref name="specPath"/> (a packaged text asset).</summary>
    public SpecLoader(string specPath)
        : base(specPath)
    {
    }

    /// <summary>Reads <paramref name="textInSpec"/> as a table; notices name it <paramref name="specPathForLog"/>. No asset is loaded.</summary>
    public SpecLoader(string specPathForLog, string textInSpec)
        : base(specPathForLog, Encode(textInSpec))
    {
    }
}
