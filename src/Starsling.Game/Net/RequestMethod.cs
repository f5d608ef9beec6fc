namespace Starsling.Net;

/// <summary>The two HTTP methods the game server's API uses.</summary>
public enum RequestMethod
{
    Get,
    Post,
}
