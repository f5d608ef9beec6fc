namespace Starsling.Data;

/// <summary>The ship skins, by identifier and by page, with the default skin.</summary>
public sealed class SkinSpecManager
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "CustomizeSpec_Skin";

    private readonly Dictionary<int, SkinSpec> specTable = new();
    private readonly Dictionary<int, List<SkinSpec>> specGroupTable = new();
    private IReadOnlyList<SkinSpec> specList = Array.Empty<SkinSpec>();
    private SkinSpec? defaultSpec;

    /// <summary>The records in file order.</summary>
    public IReadOnlyList<SkinSpec> Specs => specList;

    /// <summary>The page numbers that hold skins, in the order of their first skin.</summary>
    public IEnumerable<int> GroupIDs => specGroupTable.Keys;

    /// <summary>Reads the skin table and builds the look-ups.</summary>
    public static SkinSpecManager Create()
    {
        var manager = new SkinSpecManager();
        manager.Initialize();
        return manager;
    }

    internal static SkinSpecManager Create(SpecManager<SkinSpec> table)
    {
        var manager = new SkinSpecManager();
        manager.Initialize(table);
        return manager;
    }

    public void Initialize() => Initialize(new SpecManager<SkinSpec>(TablePath));

    /// <summary>The default skin.</summary>
    public SkinSpec GetDefaultSkinSpec() => defaultSpec!;

    /// <summary>The skin with that identifier; an identifier not in the table is an error.</summary>
    public SkinSpec FindSpecByID(int id) =>
        specTable.TryGetValue(id, out var spec) ? spec : throw SpecTableChecks.NotFound(TablePath, "UniqueID", id);

    /// <summary>True with the skin when the identifier is in the table.</summary>
    public bool TryFindSpecByID(int id, out SkinSpec spec) => specTable.TryGetValue(id, out spec!);

    /// <summary>The skins of that page in file order; a page with no skin is an error.</summary>
    public IReadOnlyList<SkinSpec> FindSpecsByGroupID(int id) =>
        specGroupTable.TryGetValue(id, out var list) ? list : throw SpecTableChecks.NotFound(TablePath, "GroupID", id);

    internal void Initialize(SpecManager<SkinSpec> table)
    {
        table.EnsureReadable();
        specList = table.GetAllSpecListReadOnly();
        specTable.Clear();
        specGroupTable.Clear();
        defaultSpec = null;
        SpecTableChecks.AddUnique(TablePath, specList, s => s.UniqueID, "UniqueID", specTable);
        foreach (var spec in specList)
        {
            if (spec.IsDefault)
            {
                defaultSpec = spec;
            }

            if (!specGroupTable.TryGetValue(spec.GroupID, out var group))
            {
                group = new List<SkinSpec>();
                specGroupTable[spec.GroupID] = group;
            }

            group.Add(spec);
        }

        if (defaultSpec is null)
        {
            throw SpecTableChecks.Missing(TablePath, "no row is marked IsDefault; one default skin is needed");
        }
    }
}
