using System.Collections;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The loading screen: a random tip and a progress bar for 2 s, then the scene named in
/// <see cref="StaticVariables._sSceneToLoad"/> loads in the background and opens when it is ready.
/// </summary>
public sealed class LoadingPage : MonoBehaviour
{
    public List<string> mlist_Facts = new();
    public Text? Text_Fact;
    public Image? _ProgressBarSlider;
    public Text? txt_Loading1;
    public int _rand;
    public AsyncOperation? _async;

    /// <summary>Seconds of game time the screen shows before the load starts.</summary>
    public const float WaitBeforeLoad = 2f;

    protected override void Awake()
    {
        // The loading scene is silent; the next scene restores the volume from the sound setting.
        AudioListener.volume = 0f;
    }

    protected override void Start()
    {
        Invoke(nameof(RequestToLoadNextScene), WaitBeforeLoad);

        if (mlist_Facts.Count > 0)
        {
            _rand = Rand.Range(0, mlist_Facts.Count);
            if (Text_Fact != null) Text_Fact.text = "Fact : \n " + mlist_Facts[_rand];
        }
        else
        {
            // No tips set up: show none rather than fail.
            _rand = -1;
            if (Text_Fact != null) Text_Fact.text = "";
        }

        if (_ProgressBarSlider != null) _ProgressBarSlider.fillAmount = 0f;
        if (txt_Loading1 != null) txt_Loading1.text = "0 %";
    }

    /// <summary>Starts the background load; reached by the delayed call the page schedules itself.</summary>
    public void RequestToLoadNextScene() => StartCoroutine(LoadNextScene());

    IEnumerator LoadNextScene()
    {
        var target = StaticVariables._sSceneToLoad;
        if (string.IsNullOrEmpty(target))
        {
            Log.Warning("---- loading screen: no scene to load");
            yield break;
        }
        if (SceneManager.IndexOf(target) < 0)
        {
            // Not a scene of this build: stay put at 0 % rather than show a load that never happens.
            Log.Error($"---- loading screen: '{target}' is not a scene of this build; nothing is loaded");
            yield break;
        }
        _async = SceneManager.LoadSceneAsync(target);
        _async.allowSceneActivation = true;
        // Show the 10 % at once rather than from the next frame.
        ShowProgress();
        yield return _async;
    }

    protected override void Update()
    {
        if (_async != null) ShowProgress();
    }

    void ShowProgress()
    {
        if (_async == null) return;
        float fill = Mathf.Clamp01(_async.progress + 0.1f);
        if (_ProgressBarSlider != null)
        {
            _ProgressBarSlider.fillAmount = fill;
            fill = _ProgressBarSlider.fillAmount;
        }
        if (txt_Loading1 != null) txt_Loading1.text = (int)(fill * 100f) + " %";
    }
}
