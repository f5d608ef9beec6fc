namespace Starsling.Tests.Net;

/// <summary>
/// The password hash strength of the servers the game's tests start: far below a real server's, since dozens of
/// test classes make accounts at once and each hash at full strength is a quarter of a second of a core — enough,
/// on a busy machine, to run past the client's request time-out, whose retry then finds its own account taken.
/// </summary>
internal static class TestPasswords
{
    public const int Iterations = 1000;
}
