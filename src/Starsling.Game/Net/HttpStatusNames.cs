using System.Globalization;
using System.Net;

namespace Starsling.Net;

/// <summary>Status codes by name for the log: the reason phrase in Pascal case ("NotFound"), else the number.</summary>
internal static class HttpStatusNames
{
    public static string Of(int status) =>
        Enum.IsDefined(typeof(HttpStatusCode), status) ? ((HttpStatusCode)status).ToString() : status.ToString(CultureInfo.InvariantCulture);
}
