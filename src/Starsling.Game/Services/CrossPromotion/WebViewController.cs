using System.Globalization;
using System.Numerics;
using Starsling.Core;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.Engine.UI;
using Starsling.Protocol;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Services.CrossPromotion;

/// <summary>
/// The promotion panel: a backdrop and up to <see cref="MaxRows"/> rows of promoted entries, each a picture and a
/// title on a button. One panel per process (<see cref="Create"/>), placed by the title screen. A click reports the
/// entry to the promotion service (the availability address with "&amp;view=view&amp;vpid=" and the entry's id) and
/// opens the entry's link in the desktop's browser. Pictures are fetched off the main loop, checked and decoded by
/// <see cref="PromotionPicture"/>; a row is shown once its picture is ready, and the whole panel shows nothing while
/// no row is ready, so broken pictures hide their entries and never the screen. Main loop only.
/// </summary>
public sealed class WebViewController : Component, ILateUpdatable
{
    /// <summary>The panel's asset path.</summary>
    public const string AssetPath = "CrossPromotion/CrossPromotionPanel";

    /// <summary>The most entries the panel shows.</summary>
    public const int MaxRows = 3;

    /// <summary>Height of one row in UI units.</summary>
    public const float RowHeight = 150f;

    /// <summary>Height of the panel's title band above the rows.</summary>
    public const float HeaderHeight = 70f;

    private static ref WebViewController? instance => ref SceneState<State>.Current.instance;

    private readonly List<PromotionEntryView> rows = new();
    private bool webViewVisible;
    private int laidOutReady = -1;

    /// <summary>The panel's backdrop (set in the asset).</summary>
    public UISprite? WebViewBackground { get; set; }

    /// <summary>The area the rows are laid out in (set in the asset); switched invisible once the rows exist.</summary>
    public Widget? WebviewArea { get; set; }

    /// <summary>The panel's title (set in the asset).</summary>
    public UILabel? TitleLabel { get; set; }

    /// <summary>The panel's own panel, faded out while no row is ready (set in the asset).</summary>
    public UIPanel? PanelWidget { get; set; }

    /// <summary>The object holding the rows: the panel's view.</summary>
    public GameObject? WebViewObject { get; private set; }

    /// <summary>The panel of this process, or null.</summary>
    public static WebViewController? Instance => instance.IsAlive() ? instance : null;

    /// <summary>The availability address the panel was prepared with.</summary>
    public string TargetURL { get; private set; } = string.Empty;

    /// <summary>The rows, in the order of the promotion answer.</summary>
    public IReadOnlyList<PromotionEntryView> Rows => rows;

    /// <summary>True when the rows are set visible (they still need a ready picture to show).</summary>
    public bool IsWebViewVisible => webViewVisible;

    /// <summary>The number of rows whose picture is ready.</summary>
    public int ReadyRowCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows[i].State == PromotionEntryView.PictureState.Ready)
                {
                    n++;
                }
            }

            return n;
        }
    }

    private Action<CrossPromotionInfo>? OnClick { get; set; }

    private Action<WebViewErrorType, string>? DelegateError { get; set; }

    /// <summary>Makes the panel if there is none: built from its asset, with its view, and deactivated.</summary>
    public static void Create()
    {
        if (Instance is not null)
        {
            return;
        }

        CrossPromotionPrefabs.Register();
        var panel = CommonProcedure.CreateInstance<WebViewController>(AssetPath);
        if (panel is null)
        {
            return;
        }

        instance = panel;
        panel.CreateWebView();
        panel.GameObject.SetActive(false);
    }

    /// <summary>
    /// Stores the availability address and the two callbacks, fills the view with <paramref name="entries"/> (at
    /// most <see cref="MaxRows"/>), starts fetching their pictures, and makes the view invisible.
    /// </summary>
    public static void Prepare(string homeURL, IReadOnlyList<CrossPromotionEntry> entries,
        Action<CrossPromotionInfo>? onClick, Action<WebViewErrorType, string>? error)
    {
        var panel = Instance;
        if (panel is null || panel.WebViewObject is null)
        {
            return;
        }

        panel.TargetURL = homeURL ?? string.Empty;
        panel.OnClick = onClick;
        panel.DelegateError = error;
        panel.Load(entries);
        panel.SetWebViewVisible(false);
    }

    /// <summary>Shows or hides the view and activates or deactivates the panel.</summary>
    public static void Show(bool show)
    {
        var panel = Instance;
        if (panel is null)
        {
            return;
        }

        panel.SetWebViewVisible(show);
        panel.GameObject.SetActive(show);
    }

    /// <summary>Shows or hides only the view (while a popup or a coin shower covers the title).</summary>
    public static void ShowOnlyWebview(bool show)
    {
        var panel = Instance;
        if (panel is null || panel.WebViewObject is null)
        {
            return;
        }

        panel.SetWebViewVisible(show);
    }

    /// <summary>Destroys the view and the panel.</summary>
    public static void Remove()
    {
        var panel = Instance;
        instance = null;
        if (panel is null)
        {
            return;
        }

        panel.GameObject.Destroy();
    }

    /// <summary>
    /// A click on an entry: hands it to the click callback, reports it to the promotion service (nothing else
    /// depends on the report) and opens its link with the desktop's browser (an empty or non-web link opens nothing).
    /// </summary>
    public void Click(CrossPromotionInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        OnClick?.Invoke(info);
        ReportClick(info.TargetPID);
        if (!string.IsNullOrEmpty(info.Link))
        {
            Application.OpenURL(info.Link);
        }
    }

    /// <summary>The click report's address: the availability address, "&amp;view=view&amp;vpid=" and the escaped id.</summary>
    public static string ClickReportAddress(string targetURL, string? targetPID) => ApiPaths.CrossPromotionClick(targetURL, targetPID);

    void ILateUpdatable.LateUpdate()
    {
        var ready = ReadyRowCount;
        if (PanelWidget is not null)
        {
            PanelWidget.Alpha = ready > 0 && webViewVisible ? 1f : 0f;
        }

        if (ready != laidOutReady)
        {
            LayOut();
        }
    }

    private void CreateWebView()
    {
        if (WebviewArea is not null)
        {
            WebviewArea.Enabled = false;
        }

        var view = GameObject.AddChild("WebView");
        WebViewObject = view;
    }

    private void SetWebViewVisible(bool show)
    {
        webViewVisible = show;
        CommonProcedure.SetActive(WebViewObject, show);
    }

    private void Load(IReadOnlyList<CrossPromotionEntry> entries)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].GameObject.Destroy();
        }

        rows.Clear();
        var count = Math.Min(entries?.Count ?? 0, MaxRows);
        for (var i = 0; i < count; i++)
        {
            var row = CrossPromotionPrefabs.BuildRow(WebViewObject!, entries![i], this);
            row.GameObject.SetActive(false);
            rows.Add(row);
            FetchPicture(row);
        }

        laidOutReady = -1;
    }

    /// <summary>The backdrop fits the rows whose picture is ready, top to bottom in answer order, centred on the panel.</summary>
    private void LayOut()
    {
        laidOutReady = ReadyRowCount;
        var height = HeaderHeight + Math.Max(1, laidOutReady) * RowHeight + 20f;
        if (WebViewBackground is not null)
        {
            WebViewBackground.Height = height;
        }

        if (TitleLabel is not null)
        {
            TitleLabel.Transform.LocalPosition = new Vector3(0f, height * 0.5f - HeaderHeight * 0.55f, 0f);
        }

        var top = height * 0.5f - HeaderHeight - RowHeight * 0.5f;
        var slot = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var ready = row.State == PromotionEntryView.PictureState.Ready;
            CommonProcedure.SetActive(row.GameObject, ready);
            if (ready)
            {
                row.Transform.LocalPosition = new Vector3(0f, top - slot * RowHeight, 0f);
                slot++;
            }
        }
    }

    private void FetchPicture(PromotionEntryView row)
    {
        var entry = row.Entry!;
        if (!PromotionHttp.IsAllowed(entry.Picture, out var uri))
        {
            row.MarkBroken();
            DelegateError?.Invoke(WebViewErrorType.Error, "picture address refused: " + entry.Picture);
            return;
        }

        var dispatcher = GameObject.Scene.Dispatcher;
        var name = "CrossPromotion/" + entry.TargetPID;
        var http = PromotionHttp.Client;
        _ = Task.Run(async () =>
        {
            var result = await PromotionHttp.GetAsync(http, uri, PromotionPicture.MaxBytes).ConfigureAwait(false);
            string? problem;
            Texture? texture = null;
            if (!result.IsOk)
            {
                problem = result.TooLarge ? "picture too large" : "picture answer " + result.Status.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                texture = PromotionPicture.Decode(name, result.Body, out problem);
            }

            dispatcher.Post(() => OnPicture(row, texture, problem, result.IsOk));
        });
    }

    private void OnPicture(PromotionEntryView row, Texture? texture, string? problem, bool answered)
    {
        if (!row.IsAlive() || IsDestroyed)
        {
            texture?.Unload();
            return;
        }

        if (texture is null)
        {
            row.MarkBroken();
            DelegateError?.Invoke(answered ? WebViewErrorType.Error : WebViewErrorType.Error_Http, problem ?? "picture missing");
            return;
        }

        row.SetPicture(texture);
    }

    private void ReportClick(string? targetPID)
    {
        if (!PromotionHttp.IsAllowed(ClickReportAddress(TargetURL, targetPID), out var uri))
        {
            Log.Notice("Error");
            return;
        }

        var dispatcher = GameObject.Scene.Dispatcher;
        var http = PromotionHttp.Client;
        _ = Task.Run(async () =>
        {
            var result = await PromotionHttp.GetAsync(http, uri, 64 * 1024).ConfigureAwait(false);
            var ok = result.Status is >= 200 and < 300;
            dispatcher.Post(() => Log.Notice(ok ? "Success" : "Error"));
        });
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public WebViewController? instance;
    }
}
