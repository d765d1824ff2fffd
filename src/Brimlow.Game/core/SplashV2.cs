using System.Globalization;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Core;

/// <summary>
/// The splash screen over the game while it starts: a progress bar and a percentage that follow the
/// storage-ready step, and the "SplashDisappear" animation once the interface is ready.
/// </summary>
public sealed class SplashV2 : Behaviour
{
    public const string DISAPPEAR_ANIMATION = "SplashDisappear";

    public Label textLoadStatus = null!;
    public ProgressBar progressBar = null!;

    /// <summary>Shows the one line that says why the game cannot start (a broken catalogue), if any.</summary>
    public Label? textLoadError;

    private bool _errorShown;

    private RouitineInitiator? _initiator;

    protected override void Start()
    {
        RedrawProgress(0f);
        _initiator = RouitineInitiator.instance;
        if (_initiator == null)
        {
            Log.Err("SplashV2 found no RouitineInitiator; the splash will stay");
            return;
        }
        _initiator.OnUIInitFinished += DisappearSplash;
        _initiator.OnInitiationProgressChanged += RedrawProgress;
    }

    // While the splash is up, a catalogue that failed to load is reported on it instead of a silent 0%.
    protected override void Update()
    {
        if (_errorShown || textLoadError == null) return;
        var error = Catalogue.AssetStorage.instance?.LoadError;
        if (string.IsNullOrEmpty(error)) return;
        _errorShown = true;
        textLoadError.Text = error;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_initiator == null) return;
        _initiator.OnUIInitFinished -= DisappearSplash;
        _initiator.OnInitiationProgressChanged -= RedrawProgress;
        _initiator = null;
    }

    public void RedrawProgress(float progress)
    {
        float p = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
        progressBar.SetValue(p);
        textLoadStatus.Text = string.Format(CultureInfo.CurrentCulture, "{0:N0}%", p * 100f);
    }

    /// <summary>Longest the splash waits for the first screen's pictures once the game is ready (real seconds).</summary>
    public float pictureWaitSeconds = 3f;

    /// <summary>True while the game is ready and the splash still waits for the first screen's pictures.</summary>
    public bool WaitsForPictures { get; private set; }

    /// <summary>
    /// Waits until the first screen's pictures are there (<see cref="SplashWaits"/>), at most
    /// <see cref="pictureWaitSeconds"/>, then plays "SplashDisappear": the game never appears with its pictures
    /// popping in after its texts.
    /// </summary>
    public void DisappearSplash()
    {
        if (IsActiveAndEnabled) StartRoutine(WaitForPicturesThenGo());
        else Go();
    }

    private System.Collections.IEnumerator WaitForPicturesThenGo()
    {
        var waits = Host.Services.Get<SplashWaits>();
        if (waits != null)
        {
            WaitsForPictures = true;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!waits.AllReady() && watch.Elapsed.TotalSeconds < pictureWaitSeconds) yield return null;
            WaitsForPictures = false;
        }
        Go();
    }

    /// <summary>Plays "SplashDisappear"; when it ends the splash switches itself off (no drawing, no input).</summary>
    private void Go()
    {
        // the percentage has done its work: it does not fade over the game
        textLoadStatus.Node.SetActive(false);
        var player = Node.GetComponent<AnimationPlayer>();
        if (player == null || !player.Has(DISAPPEAR_ANIMATION))
        {
            Node.SetActive(false);
            return;
        }
        // The splash no longer takes input while it fades.
        var group = Node.GetComponent<CanvasGroup>();
        if (group != null) group.BlocksRaycasts = false;
        player.Play(DISAPPEAR_ANIMATION, () => Node.SetActive(false));
    }
}
