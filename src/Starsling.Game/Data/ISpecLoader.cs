namespace Starsling.Data;

/// <summary>A source of the records of one game data table.</summary>
public interface ISpecLoader<T>
{
    /// <summary>A new list of the table's records in file order.</summary>
    List<T> GetAllSpecList();
}
