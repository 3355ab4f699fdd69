using System.Collections;
using Sumora.Game.Scenes;
using Sumora.Game.State;
using Sumora.Platform;
using Sumora.Platform.Audio;
using Sumora.Platform.Online;

namespace Sumora.Game.Menus;

/// <summary>
/// Lives once for the whole app run: starts the ad client, keeps the background music playing
/// outside runs while music is on, and answers the connectivity probe every online feature asks.
/// Every menu scene holds a copy; the first one enabled stays, later copies destroy themselves.
/// </summary>
public sealed class BackgroundRunning : Component
{
    public const string ProbeUrlSetting = "connectivityProbeUrl";
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(10);

    public static BackgroundRunning? BGRunning;

    public AudioSource? music;
    /// <summary>How long the probe waits for an answer before it counts as no connection.</summary>
    public TimeSpan probeTimeout = ProbeTimeout;

    private bool IsLive => ReferenceEquals(BGRunning, this);

    protected override void Awake() => Engine.Ads?.Initialize();

    protected override void OnEnable()
    {
        music = GetComponent<AudioSource>();
        SingleInstance.Claim(ref BGRunning, this);
    }

    protected override void OnDestroy() => SingleInstance.Release(ref BGRunning, this);

    protected override void Update()
    {
        // A copy on its way out plays nothing in the frame before it goes.
        if (!IsLive || music == null) return;
        var inRun = Engine.ActiveSceneName == GameplaySceneBuilder.SceneName;
        if (inRun) music.Stop();
        if (GameController.playMusic && !music.IsPlaying && !inRun)
        {
            music.Play();
            return;
        }
        if (!GameController.playMusic && music.IsPlaying) music.Stop();
    }

    /// <summary>
    /// A routine for the caller to run on its own object: a HEAD request to the probe address, then
    /// <paramref name="syncResult"/> once, with true exactly when the answer was 200.
    /// </summary>
    public IEnumerator CheckInternetConnection(Action<bool> syncResult) => ConnectivityProbe.Check(Engine, syncResult, probeTimeout);
}
