using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.UI;

namespace Brimlow.Cloud;

/// <summary>The sign-in box: login, password and (for a new account) display name while nobody is signed in;
/// the player's photo, name and a sign-out button once signed in. Failures show as a plain sentence.</summary>
public sealed class CloudSignInUI : Behaviour
{
    public UIHideableCanvas? boxSignedIn;
    public UIHideableCanvas? boxNotSigned;
    public UserCloudUIInfo? userInfoUI;
    public InputField? inputLogin;
    public InputField? inputPassword;
    public InputField? inputDisplayName;
    public Label? textError;

    private CloudAccountManager? _manager;

    protected override void Start()
    {
        _manager = CloudAccountManager.instance;
        if (_manager != null)
        {
            _manager.OnAuthStateChanged += Redraw;
            _manager.OnAuthStarted += ShowLastError;
        }
        if (inputPassword != null) inputPassword.OnSubmit += _ => SignIn();
        Redraw();
    }

    protected override void OnDestroy()
    {
        if (_manager != null)
        {
            _manager.OnAuthStateChanged -= Redraw;
            _manager.OnAuthStarted -= ShowLastError;
        }
    }

    public void Redraw()
    {
        var manager = CloudAccountManager.instance;
        var user = manager?.CurrentUser;
        if (user != null)
        {
            boxNotSigned?.SetVisible(false);
            boxSignedIn?.SetVisible(true);
            userInfoUI?.Init(user);
            inputPassword?.SetTextWithoutNotify("");
        }
        else
        {
            boxNotSigned?.SetVisible(true);
            boxSignedIn?.SetVisible(false);
            userInfoUI?.ResetUserData();
        }
        ShowLastError();
    }

    /// <summary>The last attempt's failure, or nothing; a new attempt clears it as it starts, so a stale sentence
    /// never stands beside a request that may well succeed.</summary>
    private void ShowLastError()
    {
        if (textError != null)
            textError.Text = CloudAccountManager.instance?.LastErrorKey is { } key ? Translations.Translate(key) : "";
    }

    /// <summary>Signs in with the fields (with a kept session it only redraws).</summary>
    public void SignIn()
    {
        var manager = CloudAccountManager.instance;
        if (manager == null) return;
        if (manager.CurrentUser != null)
        {
            manager.Auth();
            return;
        }
        manager.SignIn(inputLogin?.Text ?? "", inputPassword?.Text ?? "");
    }

    public void CreateAccount()
    {
        var manager = CloudAccountManager.instance;
        if (manager == null || manager.CurrentUser != null) return;
        manager.CreateAccount(inputLogin?.Text ?? "", inputDisplayName?.Text ?? "", inputPassword?.Text ?? "");
    }

    public void SignOut() => CloudAccountManager.instance?.SignOut();
}
