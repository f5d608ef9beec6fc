using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Assets;
using Starsling.UI;
using Starsling.Core.Boot;
using Starsling.Core.Diagnostics;
using Starsling.Core.Scenes;

namespace Starsling.Services.Share;

/// <summary>
/// Shares a result on the desktop: the picture is written to "GameImage/ShareImage.png" in the data folder
/// (replacing an earlier one), the text is copied to the clipboard, the folder is opened in the desktop's file
/// manager and a notice says so. A picture that cannot be written is logged and reported as false; nothing else
/// happens then. Main loop only.
/// </summary>
public static class ShareProcedure
{
    /// <summary>The folder of the shared picture inside the data folder.</summary>
    public const string FolderName = "GameImage";

    /// <summary>The shared picture's file name.</summary>
    public const string FileName = "ShareImage.png";

    /// <summary>
    /// Opens a folder of our own in the desktop's file manager. By default its file address goes to the
    /// application's address opener as one argument (never through a shell).
    /// </summary>
    public static Func<string, bool> OpenFolder
    {
        get => SceneState<State>.Current.OpenFolder;
        set => SceneState<State>.Current.OpenFolder = value;
    }

    /// <summary>Shows the notice text after a share (by default in the notice popup).</summary>
    public static Action<string> ShowNotice
    {
        get => SceneState<State>.Current.ShowNotice;
        set => SceneState<State>.Current.ShowNotice = value;
    }

    /// <summary>The notice's text (by default the string table's "UI_Share_Notice").</summary>
    public static Func<string> NoticeText
    {
        get => SceneState<State>.Current.NoticeText;
        set => SceneState<State>.Current.NoticeText = value;
    }

    /// <summary>The path the picture is written to.</summary>
    public static string ImagePath => Path.Combine(Application.DataPath, FolderName, FileName);

    /// <summary>Writes <paramref name="texture"/> as the share picture, copies <paramref name="body"/> and opens the folder. <paramref name="subject"/> is not used.</summary>
    public static bool ShareImageAndText(Texture texture, string? subject, string body)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var pixels = texture.Pixels ?? throw new InvalidOperationException($"The picture '{texture.Name}' has no pixels to share.");
        var png = PngWriter.Encode(texture.Width, texture.Height, pixels);
        Log.Notice("Texture EncodeTo Png");

        var path = ImagePath;
        var folder = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ShareProcedure] the picture could not be written: " + e.Message);
            return false;
        }

        Application.ClipboardText = body ?? string.Empty;
        OpenFolder(folder);
        ShowNotice(NoticeText());
        return true;
    }

    /// <summary>
    /// The result's share: the packaged share picture with <paramref name="score"/> drawn on it, shared with
    /// <paramref name="body"/>. False when the picture is missing or cannot be written.
    /// </summary>
    public static bool ShareResult(int score, string body)
    {
        var picture = Resources.Load<Texture>(ShareImageComposer.SourcePath);
        if (picture is null)
        {
            Log.Error("[ShareProcedure] no picture at " + ShareImageComposer.SourcePath);
            return false;
        }

        return ShareImageAndText(ShareImageComposer.Compose(picture, score), null, body);
    }

    /// <summary>Opens the notice popup with <paramref name="text"/>.</summary>
    public static void OpenNoticePopup(string text) => PopupNotice.Create(text);

    /// <summary>
    /// Opens <paramref name="folder"/> (a folder of the game's own, never outside input) with the desktop's handler:
    /// its file address is handed to the application's address opener as a single argument.
    /// </summary>
    public static bool OpenWithFileManager(string folder) => Application.UrlOpener.Open(new Uri(Path.GetFullPath(folder)).AbsoluteUri);

    /// <summary>The state this facade keeps for one scene.</summary>
    private sealed class State
    {
        public Func<string, bool> OpenFolder = OpenWithFileManager;
        public Action<string> ShowNotice = OpenNoticePopup;
        public Func<string> NoticeText = static () => GameInstance.Exists ? GameInstance.GetConstString(ConstStringEnum.UI_Share_Notice) : string.Empty;
    }
}
