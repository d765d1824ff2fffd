using System.Globalization;
using Brimlow.Core;

namespace Brimlow.Cloud;

/// <summary>
/// Signs the player in to the cloud. On the desktop the game-services account is an account of the cloud
/// service itself: login and password give a one-time server authorisation code, which signs in to the cloud
/// authentication service. A session survives restarts (<see cref="CloudAuth"/>), so after start-up the
/// player is signed in again without a prompt. Every outcome is raised on the main thread.
/// </summary>
public sealed class CloudAccountManager : BaseSingletonBehaviour<CloudAccountManager>
{
    /// <summary>A sign-in attempt started; <see cref="LastErrorKey"/> is already cleared for a new sign-in or account.</summary>
    public event Action? OnAuthStarted;

    /// <summary>An attempt ended (signed in, failed or cancelled), or the player signed out. Main thread.</summary>
    public event Action? OnAuthStateChanged;

    private CloudClient? _client;
    private bool _busy;

    public CloudClient? Client => _client;

    /// <summary>The signed-in user, or null.</summary>
    public CloudUser? CurrentUser => _client?.Auth.CurrentUser;

    /// <summary>A sign-in, account creation or sign-out is under way.</summary>
    public bool IsBusy => _busy;

    /// <summary>The phrase key of the last attempt's failure ("CloudSignIn/Error/..."), or null.</summary>
    public string? LastErrorKey { get; private set; }

    /// <summary>The cloud could be set up (settings found); false until <see cref="CheckDependencies"/> ran.</summary>
    public bool IsAvailable => _client != null;

    protected override void Start()
    {
        var init = RouitineInitiator.instance;
        if (init != null) init.OnStorageInitFinished += CheckDependencies;
        else CheckDependencies();
    }

    protected override void OnDestroy()
    {
        if (_client != null) _client.Auth.OnCurrentUserChanged -= OnSessionChanged;
        base.OnDestroy();
    }

    /// <summary>Makes sure the cloud can be used (its settings were found and read), then signs in.</summary>
    public void CheckDependencies()
    {
        if (_client != null) return;
        var client = CloudConnection.Client;
        if (client == null)
        {
            Log.Err("Could not resolve all cloud dependencies: " + (CloudConnection.SettingsError?.Message ?? "no client"));
            LastErrorKey = CloudErrors.KeyOf(CloudConnection.SettingsError);
            RaiseStateChanged();
            return;
        }
        _client = client;
        _client.Auth.OnCurrentUserChanged += OnSessionChanged;
        InitializeCloud();
    }

    /// <summary>Runs after a successful check: signs in (or confirms the kept session).</summary>
    public void InitializeCloud() => Auth();

    /// <summary>Raises <see cref="OnAuthStarted"/>, then signs in with the kept session if there is one. Without
    /// one the player signs in through the sign-in box (<see cref="SignIn"/>).</summary>
    public void Auth()
    {
        OnAuthStarted?.Invoke();
        AuthWithGameServices();
    }

    private void AuthWithGameServices()
    {
        var user = CurrentUser;
        if (user != null)
        {
            Log.Info(UserLine("User ALREADY auth with name : ", user));
            Log.Info("Don't auth again");
        }
        RaiseStateChanged();
    }

    /// <summary>Signs in with login and password. The password is never logged or kept.</summary>
    public void SignIn(string login, string password) => Run(async client =>
    {
        var code = await client.Accounts.SignInAsync(login.Trim(), password).ConfigureAwait(false);
        return await client.Auth.SignInWithServerAuthCodeAsync(code).ConfigureAwait(false);
    }, CheckFields(login, password, null));

    /// <summary>Creates an account with a display name, then signs in with it.</summary>
    public void CreateAccount(string login, string displayName, string password) => Run(async client =>
    {
        await client.Accounts.CreateAccountAsync(login.Trim(), displayName.Trim(), null, password).ConfigureAwait(false);
        var code = await client.Accounts.SignInAsync(login.Trim(), password).ConfigureAwait(false);
        return await client.Auth.SignInWithServerAuthCodeAsync(code).ConfigureAwait(false);
    }, CheckFields(login, password, displayName));

    /// <summary>Signs out of the cloud; the device forgets the session at once.</summary>
    public void SignOut()
    {
        var client = _client;
        if (client != null)
        {
            var task = client.SignOutAsync();
            task.ContinueWith(t => Log.ErrAsync("Sign-out did not reach the cloud: " + t.Exception?.GetBaseException().Message),
                TaskContinuationOptions.OnlyOnFaulted);
        }
        LastErrorKey = null;
        RaiseStateChanged();
    }

    /// <summary>The phrase key for fields the service would refuse, or null when they look right.</summary>
    public static string? CheckFields(string login, string password, string? displayName)
    {
        var l = login.Trim();
        if (l.Length == 0 || password.Length == 0) return CloudErrors.Empty;
        if (displayName != null)
        {
            if (l.Length is < 3 or > 32 || !l.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return CloudErrors.BadLogin;
            var d = displayName.Trim();
            if (d.Length is < 1 or > 64 || d.Any(char.IsControl)) return CloudErrors.BadName;
            if (password.Length < 8) return CloudErrors.ShortPassword;
        }
        return null;
    }

    private void Run(Func<CloudClient, Task<CloudUser>> attempt, string? fieldError)
    {
        if (_busy) return;
        // A new attempt: the last one's failure no longer stands (the sign-in box clears it as the attempt starts).
        LastErrorKey = null;
        OnAuthStarted?.Invoke();
        var client = _client;
        if (fieldError != null || client == null)
        {
            LastErrorKey = fieldError ?? CloudErrors.KeyOf(CloudConnection.SettingsError);
            RaiseStateChanged();
            return;
        }
        _busy = true;
        Task.Run(() => attempt(client)).ContinueWith(t =>
        {
            var error = t.Exception?.GetBaseException();
            Post(() =>
            {
                _busy = false;
                if (t.IsCanceled)
                {
                    Log.Err("Sign-in with the cloud credential was cancelled");
                }
                else if (error == null)
                {
                    Log.Info(UserLine("User auth with name : ", CompletedTask.ResultOf(t)));
                    LastErrorKey = null;
                }
                else
                {
                    Log.Err("Sign-in with the cloud credential failed: " + (error is CloudException ce ? ce.Code + " " : "") + error.Message);
                    LastErrorKey = CloudErrors.KeyOf(error);
                }
                RaiseStateChanged();
            });
        }, TaskScheduler.Default);
    }

    private static string UserLine(string head, CloudUser user) =>
        head + user.DisplayName + " | id : " + user.UserId + " | email : " + user.Email + " | phone : " + user.PhoneNumber
        + string.Format(CultureInfo.InvariantCulture, " | photo url : {0}", user.PhotoUrl)
        + string.Format(CultureInfo.InvariantCulture, " | email verified : {0}", user.IsEmailVerified);

    // The service dropped the session (or another sign-in changed it): may come on any thread.
    private void OnSessionChanged() => Post(() =>
    {
        if (!_busy) RaiseStateChanged();
    });

    private void RaiseStateChanged() => OnAuthStateChanged?.Invoke();

    private void Post(Action action)
    {
        var queue = Node?.Host?.Queue ?? GameRuntime.Host?.Queue;
        if (queue != null) queue.Post(() => { if (!IsDestroyed) action(); });
        else action();
    }
}

/// <summary>Phrase keys for what went wrong with the cloud, from a <see cref="CloudException"/> code.</summary>
public static class CloudErrors
{
    public const string Empty = "CloudSignIn/Error/Empty";
    public const string BadLogin = "CloudSignIn/Error/BadLogin";
    public const string BadName = "CloudSignIn/Error/BadName";
    public const string ShortPassword = "CloudSignIn/Error/ShortPassword";
    public const string InvalidCredentials = "CloudSignIn/Error/InvalidCredentials";
    public const string LoginTaken = "CloudSignIn/Error/LoginTaken";
    public const string RateLimited = "CloudSignIn/Error/RateLimited";
    public const string Offline = "CloudSignIn/Error/Offline";
    public const string Unavailable = "CloudSignIn/Error/Unavailable";
    public const string NotSetUp = "CloudSignIn/Error/NotSetUp";
    public const string NotSignedIn = "CloudSignIn/Error/NotSignedIn";
    public const string Refused = "CloudSignIn/Error/Refused";
    public const string Transfer = "CloudSave/Error/Transfer";
    public const string BadArchive = "CloudSave/Error/BadArchive";
    public const string TooLarge = "CloudSave/Error/TooLarge";
    public const string NoBackup = "CloudSave/Error/NoBackup";
    public const string Stalled = "CloudSave/Error/Stalled";
    public const string Cancelled = "CloudSave/Error/Cancelled";
    public const string Other = "CloudSave/Error";

    /// <summary>The phrase key that tells the player what happened, in plain words.</summary>
    public static string KeyOf(Exception? e) => e switch
    {
        null => Unavailable,
        CloudException { IsUnreachable: true } => Offline,
        CloudException c => c.Code switch
        {
            "invalid_credentials" => InvalidCredentials,
            "login_taken" => LoginTaken,
            "rate_limited" => RateLimited,
            "bad_request" => Refused,
            "bad_settings" => Unavailable,
            CloudSettings.NotSetUp => NotSetUp,
            CloudException.NotSignedIn or "unauthorized" or "invalid_token" or "invalid_code" => NotSignedIn,
            CloudException.Md5Mismatch or CloudException.BadAnswer or "too_large" or "not_a_zip" => Transfer,
            "not_found" => NoBackup,
            TransferWatch.StalledCode => Stalled,
            _ => Other,
        },
        InvalidDataException d when SaveArchive.IsTooLarge(d) => TooLarge,
        InvalidDataException => BadArchive,
        OperationCanceledException => Cancelled,
        _ => Other,
    };
}
