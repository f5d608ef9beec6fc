namespace Starsling.Protocol;

/// <summary>Constants shared by the game and its server.</summary>
public static class ProjectInfo
{
    /// <summary>The project's number: first variable segment of every API path and the audience of every token.</summary>
    public const string ProjectNumber = "R417";
}
