using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

public enum e_GameState { None = 0, GamePlay = 1, Pause = 2, LC = 3, LF = 4, Revive = 5 }

/// <summary>
/// The controller of one level: builds it from the stored progress (level root, bike, environment,
/// timer mode, help), holds the game state, runs the simple cinematic camera, resumes after a
/// revive and plays the explosion shake.
/// </summary>
public sealed class GameManager : MonoBehaviour
{
    public static GameManager? _instance;

    public e_GameState m_GameState = e_GameState.None;
    public List<Prefab> mlist_PlayerBikes = new();
    public List<GameObject> mlist_Levels = new();
    public Transform? _tPlayerPos;
    public GameObject? _gPlayer;
    public BikeControl? scr_BikeControl;
    public GameObject? _gMainCamera;
    public List<Transform> _tCamPos = new();
    public Rigidbody? _rb;
    public Transform? _tCamPrevPos;
    public int _iStarCount;
    public SkyMaterial?[] mat_SkyBoxes = new SkyMaterial?[Environments.Count];
    public GameObject?[] _gEnviObj = new GameObject?[Environments.Count];
    public GameObject? _gSnowEffect, _gRainEffect;
    public bool _isTimeBasedLF;
    public GameObject? _gLCCam;
    public GameObject? _gHelpObj;
    public Camera? _mainCam;
    public bool Is_Test;
    public int _iTestLevel = 1, _iTestBike = 1;
    public Animator? _animator;
    public bool _bShowCinematicCam;
    public int _val;
    public Transform? _tTempPos;

    /// <summary>The level and bike this run actually uses (stored values that make no sense are replaced).</summary>
    public int CurrentLevel { get; private set; } = 1;
    public int CurrentBike { get; private set; } = 1;

    protected override void Awake()
    {
        if (!_instance.Alive()) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        m_GameState = e_GameState.GamePlay;
        Set_InitialProperties();
        AudioListener.volume = StaticVariables.SafeSoundStatus();
        LevelStarted?.Invoke(this);
    }

    /// <summary>Raised after the level is built (sound, ads and analytics hook in here).</summary>
    public static event Action<GameManager>? LevelStarted;

    public void Set_InitialProperties()
    {
        if (Is_Test)
        {
            using (Prefs.Batch())
            {
                StaticVariables.mi_CurrentLevel = _iTestLevel;
                StaticVariables.mi_SelectedDino = _iTestBike;
            }
        }

        // A custom ride plays in the place of the level whose scenery it uses; the stored choice stays.
        var custom = CustomRide.Current;
        CurrentLevel = custom?.Look ?? StaticVariables.SafeCurrentLevel();
        CurrentBike = StaticVariables.SafeSelectedBike();
        if (CurrentBike > mlist_PlayerBikes.Count && mlist_PlayerBikes.Count > 0)
        {
            Log.Warning($"---- bike {CurrentBike} has no template; riding bike 1");
            CurrentBike = 1;
        }

        if (mlist_Levels.Count > 0)
        {
            foreach (var level in mlist_Levels) level.SetActive(false);
            int index = CurrentLevel - 1;
            if (index >= mlist_Levels.Count) { Log.Warning($"---- level {CurrentLevel} has no root; showing level 1"); index = 0; }
            mlist_Levels[index].SetActive(true);
        }

        SpawnBike();

        if (_gMainCamera != null)
        {
            _animator = _gMainCamera.GetComponent<Animator>();
            _mainCam ??= _gMainCamera.GetComponent<Camera>();
        }

        _gSnowEffect?.SetActive(false);
        _gRainEffect?.SetActive(false);

        var ui = UIHandler._instance.Alive() ? UIHandler._instance : null;
        var timer = TimerHandler._instance.Alive() ? TimerHandler._instance : null;
        if (LevelFacts.Of(CurrentLevel) is { Bonus: true } bonus)
        {
            ui?._gBonusTimer?.SetActive(true);
            if (timer != null) { timer.m_TimeType = e_TimeType.Decrement; timer.TimeInSec = bonus.Countdown; }
            ui?._gCoinsObj?.SetActive(true);
        }
        else
        {
            if (timer != null) timer.m_TimeType = e_TimeType.Increment;
            ui?._gCoinsObj?.SetActive(false);
            ui?._gBonusTimer?.SetActive(false);
        }

        DressEnvironment(CurrentLevel);

        if (CurrentLevel == 1 && StaticVariables._iHelpDone == 0 && custom == null)
        {
            if (timer != null) timer.TimerCanRun = false;
            _gHelpObj?.SetActive(true);
        }
        else
        {
            if (timer != null) timer.TimerCanRun = true;
            _gHelpObj?.SetActive(false);
        }
    }

    void SpawnBike()
    {
        if (mlist_PlayerBikes.Count == 0 || _tPlayerPos == null) return;
        var template = mlist_PlayerBikes[CurrentBike - 1];
        _gPlayer = template.Instantiate(_tPlayerPos.position, Quaternion.Identity);
        // The start pose is given in local terms; the bike sits at the scene root, as the set-up expects.
        _gPlayer.transform.position = _tPlayerPos.localPosition;
        _gPlayer.transform.rotation = _tPlayerPos.localRotation;

        var cam = BikeCamera.Instance;
        if (cam.Alive())
        {
            cam.target = _gPlayer.transform;
            cam.StartA();
        }
        scr_BikeControl = _gPlayer.GetComponent<BikeControl>();
        _rb = _gPlayer.GetComponent<Rigidbody>();
        // The bike's own colliders are on its layer, which the shadow's ray looks past.
        GroundShadow.Under(_gPlayer.transform, 0.42f, mask: Physics.DefaultRaycastLayers & ~(1 << BikeControl.BikeLayer), length: 2.6f);
        if (scr_BikeControl != null) RideEffects.On(scr_BikeControl, StaticVariables.EnvironmentOf(CurrentLevel));
    }

    void DressEnvironment(int level)
    {
        int env = StaticVariables.EnvironmentOf(level);
        if (env < 0) { Log.Warning($"---- level {level} is in no environment table; dressing it as day"); env = Environments.Day; }
        if (mat_SkyBoxes[env] != null) RenderSettings.skybox = mat_SkyBoxes[env];
        _gEnviObj[env]?.SetActive(true);
        var weather = Environments.Look(env).Weather;
        if (weather == Weather.Snow) _gSnowEffect?.SetActive(true);
        if (weather == Weather.Rain) _gRainEffect?.SetActive(true);
        EnvironmentDressed?.Invoke(env);
    }

    /// <summary>Lets the scene apply fog and light for the environment.</summary>
    public event Action<int>? EnvironmentDressed;

    public void DisableHelp()
    {
        StaticVariables._iHelpDone = 1;
        _gHelpObj?.SetActive(false);
        var timer = TimerHandler._instance;
        if (timer.Alive()) timer.TimerCanRun = true;
    }

    public void Call_ResumeGameplay()
    {
        m_GameState = e_GameState.GamePlay;
        var ui = UIHandler._instance.Alive() ? UIHandler._instance : null;
        var timer = TimerHandler._instance;
        if (ui != null)
        {
            ui._gReviveLock?.SetActive(false);
            ui._gReviveUnlock?.SetActive(false);
            ui.ReviveVariant(ui._rand)?.SetActive(false);
        }
        if (timer.Alive()) timer.TimerCanRun = true;
        if (_isTimeBasedLF)
        {
            if (timer.Alive()) timer.TimeInSec += 30f;
            _isTimeBasedLF = false;
        }
        else
        {
            var anim = BikeAnimation.Instance;
            if (anim.Alive()) anim.Reset_Bike();
        }
        if (ui != null)
        {
            var fill = ui.ReviveFill(ui._rand);
            if (fill != null) Tween.Stop(fill.gameObject);
            if (ui.Obj_Revive != null)
                Tween.ScaleTo(ui.Obj_Revive, new TweenArgs { y = 0f, time = 0.01f, ease = Ease.Spring });
        }
        _bShowCinematicCam = false;
        // A custom ride reports nothing that would name a shipped level.
        if (CustomRide.Current == null)
            GameAnalyticsController.Instance?.SetGameAnalyticsEvent((int)AdManager.PageType.PLFToGame, StaticVariables.mi_CurrentLevel, 0);
    }

    public void Call_CinematicCam(bool _status) => Call_CinematicCam(_status, null);

    /// <summary>
    /// As <see cref="Call_CinematicCam(bool)"/>; a shot started at <paramref name="at"/> (the zone's
    /// trigger) sets its poses about that place: their common parent takes the trigger's position
    /// and heading, so the shot stands by the bike wherever on the course the zone is.
    /// </summary>
    public void Call_CinematicCam(bool _status, Transform? at)
    {
        if (_status && at != null && _tCamPos.Count > 0 && _tCamPos[0] != null && _tCamPos[0].parent is { } poses)
            poses.SetPositionAndRotation(at.position, VecUtil.Euler(0f, at.eulerAngles.Y, 0f));
        if (_status && _tCamPos.Count > 0 && _gMainCamera != null)
        {
            _val = Rand.Range(0, _tCamPos.Count);
            _tCamPrevPos = _gMainCamera.transform;
            _tTempPos ??= new GameObject("CamTempPos").transform;
            _tTempPos.SetPositionAndRotation(_gMainCamera.transform.position, _gMainCamera.transform.rotation);
        }
        // Ending a shot sends the camera back to where it was; the chase camera waits for that.
        if (!_status && _bShowCinematicCam) { _returningFromCinematic = true; _returnTime = 0f; }
        if (_status) _returningFromCinematic = false;
        _bShowCinematicCam = _status && _tCamPos.Count > 0;
    }

    bool _returningFromCinematic;
    float _returnTime;
    /// <summary>Longest the camera takes to come back from a cinematic shot, seconds.</summary>
    public const float MaxReturnTime = 1f;

    /// <summary>True while a cinematic shot or its return owns the main camera (the chase camera holds off).</summary>
    public bool CameraInCinematic => _bShowCinematicCam || _returningFromCinematic;

    public void Call_ExplosionForce()
    {
        Log.Info("---- FORCE");
        _animator?.SetTrigger("Shake");
    }

    protected override void Update()
    {
        if (_gMainCamera == null) return;
        var cam = _gMainCamera.transform;
        float dt = Time.deltaTime;
        if (_bShowCinematicCam && _tCamPos.Count > 0)
        {
            var goal = _tCamPos[Math.Clamp(_val, 0, _tCamPos.Count - 1)];
            if (!_gPlayer.Alive())
            {
                cam.localPosition = VecUtil.Lerp(cam.localPosition, goal.localPosition, dt * 4f);
                cam.rotation = VecUtil.Slerp(cam.rotation, goal.rotation, dt * 5f);
                return;
            }
            // The shot watches the bike as it rides past the pose, so it never leaves the frame; it
            // closes in as the bike rides away (so the bike still reads) and stands in front of
            // anything solid. Where the pose cannot keep the bike at all, the shot goes on from
            // the chase view's place.
            var aim = CameraSight.Aim(_gPlayer!.transform);
            float fov = _mainCam != null ? _mainCam.fieldOfView : 60f;
            var chase = BikeCamera._instance;
            bool canChase = chase.Alive() && chase!.target != null;
            if (!CameraSight.Frame(aim, goal.position, fov, out var spot) && canChase) spot = chase!.ChasePose().position;
            // On the way there too: nothing solid crosses the view, and where it would, the shot cuts.
            if (!CameraSight.Frame(aim, VecUtil.Lerp(cam.position, spot, dt * 4f), fov, out var kept) && canChase)
                kept = chase!.ChasePose().position;
            cam.position = kept;
            var to = aim - cam.position;
            cam.rotation = to.LengthSquared() > 0.01f ? VecUtil.LookRotation(to) : VecUtil.Slerp(cam.rotation, goal.rotation, dt * 5f);
        }
        else if (_tCamPrevPos != null && _tTempPos != null && _returningFromCinematic)
        {
            // Back to where the chase view is now, not to where the shot began: the bike has ridden on.
            var chase = BikeCamera._instance;
            if (chase.Alive() && chase!.target != null)
            {
                var (p, r) = chase.ChasePose();
                _tTempPos.SetPositionAndRotation(p, r);
            }
            _returnTime += dt;
            cam.position = VecUtil.Lerp(cam.position, _tTempPos.position, dt * 4f);
            cam.rotation = VecUtil.Slerp(cam.rotation, _tTempPos.rotation, dt * 5f);
            // Once back (or after a second at most, as the pose it chases moves with the bike), the
            // chase camera drives again.
            if (Vector3.Distance(cam.position, _tTempPos.position) < 0.05f && VecUtil.Angle(cam.rotation, _tTempPos.rotation) < 1f
                || _returnTime >= MaxReturnTime)
                _returningFromCinematic = false;
        }
    }
}
