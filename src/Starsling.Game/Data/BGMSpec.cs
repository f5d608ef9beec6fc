using Starsling.Data.Strings;

namespace Starsling.Data;

/// <summary>One music track: a row of "CustomizeSpec_BGM".</summary>
public sealed class BGMSpec
{
    /// <summary>Track identifier, kept in the selected track list.</summary>
    public int UniqueID;

    public ConstStringEnum TitleString;

    /// <summary>Name of the collection the track belongs to, shown under non-default tracks.</summary>
    public ConstStringEnum PackageName;

    /// <summary>Asset path of the music.</summary>
    public string? Sound;

    /// <summary>Colour of the collection's line, six hexadecimal digits RRGGBB.</summary>
    public string? PackageLineColor;

    /// <summary>The default track: always owned and selectable.</summary>
    public bool IsDefault;
}
