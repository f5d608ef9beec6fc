using System.Globalization;
using Starsling.Core;
using Starsling.Data.Strings;
using Starsling.Engine;
using Starsling.Engine.Rendering;
using Starsling.Engine.UI;
using Starsling.Protocol;
using Starsling.Services.Social;
using Starsling.Core.Diagnostics;

namespace Starsling.UI.Popups;

/// <summary>
/// The account sign-in: a login name and a password, and for a new account a display name. Two tabs switch
/// between signing in and creating an account. The fields are checked here first (the server's rules), then the
/// server answers; a wrong password, a taken name or an unreachable server show their notice over this popup,
/// which stays for another try. Once the server grants the account its credential is stored and the popup closes.
/// The back key cancels.
/// </summary>
public sealed class PopupSignIn : Popup, ILocalizedPopup
{
    public const string AssetPath = "Popup/PopupSignIn";

    /// <summary>The server's limits on the three fields.</summary>
    public const int MinLoginName = 3;
    public const int MaxLoginName = 32;
    public const int MinPassword = 8;
    public const int MaxPassword = 128;
    public const int MaxDisplayName = 24;

    public UIInputField? LoginNameField;
    public UIInputField? PasswordField;
    public UIInputField? DisplayNameField;
    public UILabel? LoginNameLabel;
    public UILabel? PasswordLabel;
    public UILabel? DisplayNameLabel;
    public UIButton? LoginTabButton;
    public UIButton? CreateTabButton;
    public UILabel? LoginTabLabel;
    public UILabel? CreateTabLabel;
    public UIButton? SubmitButton;
    public UILabel? SubmitButtonLabel;
    public GameObject? DisplayNameArea;

    private Action<bool>? signedIn;
    private Action? cancelled;
    private bool isCreateMode;
    private bool isBusy;
    private bool isDone;

    /// <summary>True while the create-account tab shows.</summary>
    public bool IsCreateMode => isCreateMode;

    /// <summary>True while a request to the server is on its way (the button takes no second press).</summary>
    public bool IsBusy => isBusy;

    /// <summary>
    /// Opens the sign-in. <paramref name="signedIn"/> runs once the account is stored (true for a new account);
    /// <paramref name="cancelled"/> when the player backs out.
    /// </summary>
    public static PopupSignIn? Create(Action<bool> signedIn, Action cancelled)
    {
        if (PopupController.Instance?.CreatePopup(AssetPath) is not PopupSignIn popup)
        {
            return null;
        }

        popup.signedIn = signedIn;
        popup.cancelled = cancelled;
        popup.Initialize();
        return popup;
    }

    /// <summary>A login name the server takes: 3 to 32 letters, digits, '.', '_' or '-'.</summary>
    public static bool IsValidLoginName(string name)
    {
        if (name.Length is < MinLoginName or > MaxLoginName)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!IsLoginNameCharacter(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A character of a login name.</summary>
    public static bool IsLoginNameCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-';

    /// <summary>A password the server takes: 8 to 128 characters.</summary>
    public static bool IsValidPassword(string password) => password.Length is >= MinPassword and <= MaxPassword;

    /// <summary>A display name the server takes: 1 to 24 characters once trimmed, none of them a control or format character.</summary>
    public static bool IsValidDisplayName(string name)
    {
        var trimmed = name.Trim();
        var length = new StringInfo(trimmed).LengthInTextElements;
        if (length is < 1 or > MaxDisplayName)
        {
            return false;
        }

        foreach (var c in trimmed)
        {
            if (!UIInputField.IsPrintable(c) && !char.IsSurrogate(c))
            {
                return false;
            }
        }

        return true;
    }

    public void OnClicked_LoginTabButton()
    {
        Log.Notice("OnClicked_LoginTabButton");
        SetMode(create: false);
    }

    public void OnClicked_CreateTabButton()
    {
        Log.Notice("OnClicked_CreateTabButton");
        SetMode(create: true);
    }

    /// <summary>Checks the fields, then asks the server to log in or to create the account.</summary>
    public void OnClicked_SubmitButton()
    {
        Log.Notice("OnClicked_SubmitButton");
        if (isBusy || isDone)
        {
            return;
        }

        var name = LoginNameField?.Value ?? string.Empty;
        var password = PasswordField?.Value ?? string.Empty;
        var display = DisplayNameField?.Value ?? string.Empty;
        if (!IsValidLoginName(name))
        {
            Notice(ConstStringEnum.UI_SignIn_InvalidLoginName);
            return;
        }

        if (!IsValidPassword(password))
        {
            Notice(ConstStringEnum.UI_SignIn_InvalidPassword);
            return;
        }

        if (isCreateMode && display.Length == 0)
        {
            display = name;
        }

        if (isCreateMode && !IsValidDisplayName(display))
        {
            Notice(ConstStringEnum.UI_SignIn_InvalidDisplayName);
            return;
        }

        isBusy = true;
        SetSubmitLook();
        var creating = isCreateMode;
        if (creating)
        {
            AccountClient.Create(name, password, display.Trim(), (grant, status) => OnAnswer(grant, status, creating));
        }
        else
        {
            AccountClient.Login(name, password, (grant, status) => OnAnswer(grant, status, creating));
        }
    }

    /// <summary>The back button and the back key: the sign-in is cancelled.</summary>
    public override void OnClicked_CloseButton()
    {
        Log.Notice("OnClicked_BackButton clicked!");
        if (isDone)
        {
            return;
        }

        isDone = true;
        var action = cancelled;
        PopupController.Instance?.CloseTopPopup();
        action?.Invoke();
    }

    /// <summary>Closed from outside (all popups closed at once): the sign-in counts as cancelled, so its caller goes on.</summary>
    protected override void OnDestroy()
    {
        if (isDone)
        {
            return;
        }

        isDone = true;
        cancelled?.Invoke();
    }

    public void Relabel()
    {
        TitleLabel?.SetText(GameServices.Text(ConstStringEnum.UI_PopupTitle_SignIn));
        LoginNameLabel?.SetText(GameServices.Text(ConstStringEnum.UI_SignIn_LoginName));
        PasswordLabel?.SetText(GameServices.Text(ConstStringEnum.UI_SignIn_Password));
        DisplayNameLabel?.SetText(GameServices.Text(ConstStringEnum.UI_SignIn_DisplayName));
        LoginTabLabel?.SetText(GameServices.Text(ConstStringEnum.UI_SignIn_Login));
        CreateTabLabel?.SetText(GameServices.Text(ConstStringEnum.UI_SignIn_Create));
        SetSubmitLook();
    }

    internal static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupSignIn>();
        var window = PopupFrame.Build(root, popup, 900f, 1180f);
        popup.BackButton = PopupFrame.BackButton(root, popup.OnClicked_CloseButton);
        (popup.LoginTabButton, popup.LoginTabLabel) = PopupFrame.TextButton(window, "LoginTabButton", "btn_a_yellow", -205f, 370f, 380f, 110f,
            popup.OnClicked_LoginTabButton, 40, "LoginTabLabel");
        (popup.CreateTabButton, popup.CreateTabLabel) = PopupFrame.TextButton(window, "CreateTabButton", "btn_a_gray", 205f, 370f, 380f, 110f,
            popup.OnClicked_CreateTabButton, 40, "CreateTabLabel");
        popup.LoginNameLabel = Caption(window, "LoginNameLabel", 245f);
        popup.LoginNameField = Field(window, "LoginNameField", 170f, MaxLoginName);
        popup.LoginNameField.Accepts = IsLoginNameCharacter;
        popup.PasswordLabel = Caption(window, "PasswordLabel", 75f);
        popup.PasswordField = Field(window, "PasswordField", 0f, MaxPassword);
        popup.PasswordField.IsPassword = true;
        popup.DisplayNameArea = UIKit.Child(window, "DisplayNameArea");
        popup.DisplayNameLabel = Caption(popup.DisplayNameArea, "DisplayNameLabel", -95f);
        popup.DisplayNameField = Field(popup.DisplayNameArea, "DisplayNameField", -170f, MaxDisplayName);
        popup.LoginNameField.Next = popup.PasswordField;
        popup.PasswordField.Next = popup.DisplayNameField;
        popup.DisplayNameField.Next = popup.LoginNameField;
        // Others see the name drawn with the game's fonts: letters they lack are refused as they are typed.
        popup.DisplayNameField.RequiresDrawable = true;
        (popup.SubmitButton, popup.SubmitButtonLabel) = PopupFrame.TextButton(window, "SubmitButton", "btn_a_green", 0f, -400f, 560f, 140f,
            popup.OnClicked_SubmitButton, 52, "SubmitButtonLabel");
    }

    private static UILabel Caption(GameObject parent, string name, float y)
    {
        var label = UIKit.Label(parent, name, string.Empty, 0f, y, 720f, 56f, 36, depth: 5, color: UIKit.Pale);
        label.Alignment = TextAlignment.Left;
        return label;
    }

    private static UIInputField Field(GameObject parent, string name, float y, int maxLength)
    {
        var button = UIKit.Button(parent, name, "ui_text_bg", 0f, y, 740f, 100f, () => { }, depth: 3, sliced: true);
        var field = button.GameObject.AddComponent<UIInputField>();
        button.OnClick.Clear();
        button.OnClick.Add(field.OnClicked_Field);
        button.SetSprites("ui_text_bg", "ui_text_bg");
        field.Background = button.GetComponent<UISprite>();
        var label = UIKit.Label(button.GameObject, name + "Text", string.Empty, 0f, 0f, 690f, 70f, 44, depth: 6);
        label.Alignment = TextAlignment.Left;
        label.Effect = TextEffect.None;
        field.Label = label;
        field.MaxLength = maxLength;
        return field;
    }

    private void Initialize()
    {
        LoginNameField!.Submitted = OnClicked_SubmitButton;
        PasswordField!.Submitted = OnClicked_SubmitButton;
        DisplayNameField!.Submitted = OnClicked_SubmitButton;
        DisplayNameField.RefusedUndrawable = () => Notice(ConstStringEnum.UI_SignIn_UnsupportedCharacter);
        SetMode(create: false);
        Relabel();
        LoginNameField.Focus();
        SetEscapeKeyAction(OnClicked_CloseButton);
    }

    private void SetMode(bool create)
    {
        isCreateMode = create;
        CommonProcedure.SetActive(DisplayNameArea, create);
        LoginTabButton?.SetSprites(create ? "btn_a_gray" : "btn_a_yellow", create ? "btn_a_gray_click" : "btn_a_yellow_click");
        CreateTabButton?.SetSprites(create ? "btn_a_yellow" : "btn_a_gray", create ? "btn_a_yellow_click" : "btn_a_gray_click");
        SetSubmitLook();
    }

    private void SetSubmitLook()
    {
        SubmitButtonLabel?.SetText(isBusy
            ? GameServices.Text(ConstStringEnum.UI_Loading)
            : GameServices.Text(isCreateMode ? ConstStringEnum.UI_SignIn_Create : ConstStringEnum.UI_SignIn_Login));
        SubmitButton?.SetSprites(isBusy ? "btn_a_gray" : "btn_a_green", isBusy ? "btn_a_gray_click" : "btn_a_green_click");
    }

    private void OnAnswer(AccountGrant? grant, int status, bool created)
    {
        isBusy = false;
        if (IsDestroyed || isDone)
        {
            return;
        }

        SetSubmitLook();
        if (grant is not null)
        {
            isDone = true;
            SocialAccountStore.Store(grant);
            PasswordField?.Blur();
            var action = signedIn;
            PopupController.Instance?.CloseTopPopup();
            action?.Invoke(created);
            return;
        }

        Log.Notice("Account request failed : {0}", status);
        switch (status)
        {
            case 401:
                Notice(ConstStringEnum.UI_SignIn_WrongPassword);
                break;
            case 409:
                Notice(ConstStringEnum.UI_SignIn_NameTaken);
                break;
            case 400 when created:
                Notice(ConstStringEnum.UI_SignIn_InvalidDisplayName);
                break;
            case 400:
                Notice(ConstStringEnum.UI_SignIn_InvalidLoginName);
                break;
            default:
                PopupNotice.Create(GameServices.Text(ConstStringEnum.UI_Notice_Offline), isInternetConnectivityCheck: true);
                break;
        }
    }

    private static void Notice(ConstStringEnum text) => PopupNotice.Create(GameServices.Text(text), isWarning: true);
}
