using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Net;
using Starsling.Protocol;
using Starsling.UI;
using Starsling.Engine.Threading;

namespace Starsling.Services.CrossPromotion;

/// <summary>
/// Asks the promotion service once per run whether there is anything to promote. With an answer of 200 holding
/// at least one entry, the promotion panel is made, prepared with the entries and hidden under the title's
/// left-hiding panel; the title shows it. Without one (no address, no network, another status, an unusable
/// answer) there is no panel for this run and one log line. The request runs off the main loop and completes on
/// it. Main loop only otherwise.
/// </summary>
public static class CrossPromotionManager
{
    /// <summary>The project number sent with the availability request.</summary>
    public const string ProjectNumber = ProjectInfo.ProjectNumber;

    /// <summary>The store name sent with the availability request.</summary>
    public const string Market = "google";

    /// <summary>The largest availability answer read.</summary>
    public const int MaxAnswerBytes = 256 * 1024;

    private static volatile bool isChecking;
    private static volatile bool isAdsExist;

    /// <summary>True while the availability request runs.</summary>
    public static bool IsChecking => isChecking;

    /// <summary>True once the service has answered 200 with entries.</summary>
    public static bool IsAdsExist => isAdsExist;

    /// <summary>
    /// The promotion service's base address (scheme, host and port); null (the default) uses the game server's
    /// address from <see cref="ServerEndpoint"/>.
    /// </summary>
    public static string? ServiceAddress { get; set; }

    /// <summary>The title's left-hiding panel, under which the panel is placed (by default the title screen's).</summary>
    public static Func<GameObject?> TitlePanel { get; set; } = TitleScreenPanel;

    /// <summary>The clock whose local date and time are sent with the request (the device clock; tests fix it).</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The availability address for the given base address, device id and time.</summary>
    public static string BuildAddress(string baseAddress, string deviceId, DateTime localTime) =>
        baseAddress.TrimEnd('/') + ApiPaths.CrossPromotion(deviceId, ProjectNumber, Market, localTime);

    /// <summary>
    /// Sends the availability request (called once by the start-up after the UI is set up). Without a
    /// <see cref="ServiceAddress"/> it waits off the main loop for the game server's address first (at most
    /// <see cref="ServerEndpoint.StartWait"/>); with no server at all there is no promotion this run.
    /// </summary>
    public static void InitializeOnAwake()
    {
        isChecking = true;
        isAdsExist = false;
        var scene = Scene.Active;
        if (scene is null)
        {
            Finish(null, 0, null);
            return;
        }

        var deviceId = Application.DeviceUniqueIdentifier;
        var now = Clock.GetLocalNow().DateTime;
        var dispatcher = scene.Dispatcher;
        if (!string.IsNullOrEmpty(ServiceAddress))
        {
            Request(BuildAddress(ServiceAddress, deviceId, now), dispatcher);
            return;
        }

        var known = ServerEndpoint.Address;
        if (known.IsCompleted)
        {
            // The executable has already decided (no server, or a known address): no wait off the main loop.
            var address = known.ResultOr(null);
            if (address is null)
            {
                Finish(null, 0, null);
            }
            else
            {
                Request(BuildAddress(ServerEndpoint.ToBaseText(address), deviceId, now), dispatcher);
            }

            return;
        }

        _ = Task.Run(async () =>
        {
            Uri? server;
            try
            {
                server = await ServerEndpoint.Address.WaitAsync(ServerEndpoint.StartWait).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException or HttpRequestException or IOException)
            {
                server = null;
            }

            dispatcher.Post(() =>
            {
                if (server is null)
                {
                    Finish(null, 0, null);
                }
                else
                {
                    Request(BuildAddress(ServerEndpoint.ToBaseText(server), deviceId, now), dispatcher);
                }
            });
        });
    }

    /// <summary>The click handler handed to the panel; the panel itself reports the click and opens the link.</summary>
    public static void OnClicked(CrossPromotionInfo info)
    {
    }

    /// <summary>Logs an error of the panel.</summary>
    public static void OnError(WebViewErrorType errType, string msg) =>
        Log.Notice(string.Format(CultureInfo.InvariantCulture, "[CrossPromotionManager] {0} : {1}", errType, msg));

    /// <summary>Forgets the outcome (for tests that run several starts in one process).</summary>
    internal static void ResetForTests()
    {
        isChecking = false;
        isAdsExist = false;
        ServiceAddress = null;
        TitlePanel = TitleScreenPanel;
        Clock = TimeProvider.System;
        WebViewController.Remove();
    }

    private static void Request(string address, Engine.Threading.MainThreadDispatcher dispatcher)
    {
        Log.Notice("[CrossPromotionManager] URL : " + address);
        if (!PromotionHttp.IsAllowed(address, out var uri))
        {
            Finish(address, 0, null);
            return;
        }

        _ = Task.Run(async () =>
        {
            var result = await PromotionHttp.GetAsync(uri, MaxAnswerBytes).ConfigureAwait(false);
            dispatcher.Post(() => Finish(address, result.IsOk ? 200 : result.Status, result.IsOk ? result.Body : null));
        });
    }

    private static void Finish(string? address, int status, byte[]? body)
    {
        isChecking = false;
        var entries = status == 200 && body is not null ? ReadEntries(body) : null;
        if (address is null || entries is null || entries.Count == 0)
        {
            Log.Notice("[CrossPromotionManager] NO ADS");
            return;
        }

        isAdsExist = true;
        WebViewController.Create();
        WebViewController.Prepare(address, entries, OnClicked, OnError);
        WebViewController.Show(false);
        var panel = WebViewController.Instance;
        var parent = TitlePanel();
        if (panel is not null && parent.IsAlive())
        {
            panel.Transform.SetParent(parent!.Transform, worldPositionStays: false);
            panel.Transform.LocalPosition = Vector3.Zero;
            panel.Transform.LocalScale = Vector3.One;
        }
    }

    private static GameObject? TitleScreenPanel() =>
        Scene.Active?.FindObjectOfType<TitleUIController>(includeInactive: true)?.HideToLeftPanel?.GameObject;

    private static List<CrossPromotionEntry>? ReadEntries(byte[] body)
    {
        try
        {
            var list = JsonSerializer.Deserialize(body, ProtocolJson.Default.ListCrossPromotionEntry);
            list?.RemoveAll(static e => e is null || string.IsNullOrEmpty(e.TargetPID));
            return list;
        }
        catch (JsonException e)
        {
            OnError(WebViewErrorType.Error, e.Message);
            return null;
        }
    }
}
