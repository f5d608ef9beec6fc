namespace Starsling.Data;

/// <summary>The ship skins, by identifier and by page, with the default skin.</summary>
public sealed class SkinSpecManager : SpecTable<SkinSpec, int>
{
    /// <summary>The table's asset path.</summary>
    public const string TablePath = "CustomizeSpec_Skin";

    private readonly Dictionary<int, List<SkinSpec>> specGroupTable = new();
    private SkinSpec? defaultSpec;

    public SkinSpecManager()
        : base(TablePath, "UniqueID", static s => s.UniqueID)
    {
    }

    /// <summary>The page numbers that hold skins, in the order of their first skin.</summary>
    public IEnumerable<int> GroupIDs => specGroupTable.Keys;

    /// <summary>Reads the skin table and builds the look-ups.</summary>
    public static SkinSpecManager Create() => Read<SkinSpecManager>(null);

    internal static SkinSpecManager Create(SpecManager<SkinSpec> table) => Read<SkinSpecManager>(table);

    /// <summary>The default skin.</summary>
    public SkinSpec GetDefaultSkinSpec() => defaultSpec!;

    /// <summary>The skin with that identifier; an identifier not in the table is an error.</summary>
    public SkinSpec FindSpecByID(int id) => FindByKey(id);

    /// <summary>True with the skin when the identifier is in the table.</summary>
    public bool TryFindSpecByID(int id, out SkinSpec spec) => TryFindByKey(id, out spec);

    /// <summary>The skins of that page in file order; a page with no skin is an error.</summary>
    public IReadOnlyList<SkinSpec> FindSpecsByGroupID(int id) =>
        specGroupTable.TryGetValue(id, out var list) ? list : throw SpecTableChecks.NotFound(TablePath, "GroupID", id);

    protected override void Index(IReadOnlyList<SkinSpec> specs)
    {
        specGroupTable.Clear();
        defaultSpec = null;
        foreach (var spec in specs)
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
