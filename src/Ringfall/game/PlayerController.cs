/*
 * Turns a held press into a chain of platform smashes and keeps the combo gauge. Update sees the
 * press and starts SmashSteps, which checks the next platform and starts a short move; when that
 * move completes, SmashCompleted scores, destroys the platform and fills the gauge, while Update
 * drains it. The two sides share mouseDown, destructInARow and the combo fields. A win or a death
 * clears isEnabled and then calls MouseUp, so the routine stops at its next step and input is
 * ignored until play is enabled again.
 */
using System.Collections;
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The player's piece. Holding smashes down through the platforms one after another; releasing stops. An
/// obstacle under a press kills unless the combo gauge has reached fire mode.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public const float PITCH_MIN = 1f;
    public const float PITCH_MAX = 2f;
    /// <summary>
    /// Both the wait between smash steps and the length of the ball's move, so changing it alters
    /// the two together.
    /// </summary>
    public const float timeUpdate = 0.02f;

    private static readonly WaitForSeconds StepWait = new(timeUpdate);

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public PlayerController? instance;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    public static PlayerController? instance => Run.Value.instance;

    public GameObject playerTransformBase = null!;
    public Animator? playerAnimator;
    public GameObject playerDestructedModel = null!;
    public ParticleSystem? playerTrailParticleSystem;
    public ProjectData projectData = new();
    public float playerOffset = 0.5f;
    public LevelController levelController = null!;
    public GameObject comboObject = null!;
    public Image comboFillbarImage = null!;
    public GameObject comboWarningObject = null!;
    public ParticleSystem? comboParticleSystem;
    public int comboStartColums;
    public int comboRequireColums;
    /// <summary>
    /// Seconds a full gauge takes to drain, since each draining frame takes off DeltaTime divided
    /// by this.
    /// </summary>
    public float comboActiveTime;
    public float comboTimePerDestruct;
    public bool isComboEnabled;
    /// <summary>
    /// The gauge level as a share of full, not a time: smashes add to it, and the combo ends at 0
    /// or below.
    /// </summary>
    public float comboTimer;
    public bool isComboReached;
    /// <summary>
    /// Smashes completed since the press began; it also returns to 0 when the gauge runs empty. It
    /// decides whether an obstacle kills at once, whether a release bounces and when the gauge
    /// appears.
    /// </summary>
    public int destructInARow;
    public int downParameterHash;
    public int overParameterHash;
    public Rigidbody[] destructRigidbodies = [];
    public Vector3[] desctructPlayerPositions = [];
    public bool isEnabled;
    public bool isGameStarted;
    public bool mouseDown;
    /// <summary>
    /// Runs parallel to AllPlayerTemplates: the index of a name here picks the template there, so
    /// both lists must keep the same order.
    /// </summary>
    public List<PlayerName> PlayListEnum = new();
    public List<Prefab> AllPlayerTemplates = new();
    public PlayerName curPlayerName = PlayerName.Defult;
    public bool isForTestModel;
    public GameObject? curPlayerObj;

    private Routine? _smashRoutine;
    private SmashSteps? _smashSteps;
    /// <summary>
    /// Set when a press begins and cleared by the win, which ends the stepping even apart from
    /// mouseDown.
    /// </summary>
    private bool _runFlag;
    /// <summary>
    /// The platform the ball is moving to, passed from the smash step to the completion callback,
    /// so one cached delegate serves every move.
    /// </summary>
    private Platform? _movingOnto;
    private Action? _smashCompleted;

    /// <summary>Raised on press (true) and release (false).</summary>
    public event Action<bool> onPlayerDown = static _ => { };

    /// <summary>Raised after every smashed platform.</summary>
    public event Action<Platform> onPlayerDestructPlatform = static _ => { };

    /// <summary>The current model; writing another one swaps the model instance.</summary>
    public PlayerName CurPlayer
    {
        get => curPlayerName;
        set
        {
            // The same value is ignored only once a model exists; before that, it still creates
            // the first instance.
            if (value == curPlayerName && curPlayerObj is not null) return;
            curPlayerObj?.SetActive(false);
            curPlayerName = value;
            SetPlayer();
        }
    }

    protected override void Awake()
    {
        Run.Value.instance = this;
        downParameterHash = Animator.StringToHash("Down");
        overParameterHash = Animator.StringToHash("Over");
        destructRigidbodies = playerDestructedModel.GetComponentsInChildren<Rigidbody>(includeInactive: true).ToArray();
        desctructPlayerPositions = new Vector3[destructRigidbodies.Length];
        // The shattering moves the pieces, so their resting places are kept for DestructPlayer to
        // restore before each death.
        for (int i = 0; i < destructRigidbodies.Length; i++) desctructPlayerPositions[i] = destructRigidbodies[i].Transform.LocalPosition;
        comboStartColums = projectData.comboStartColums;
        comboRequireColums = projectData.comboRequireColums;
        comboActiveTime = projectData.comboActiveTime;
        // The gain per smash that fills the gauge in comboRequireColums smashes: 8 gives 0.125.
        // The float numerator keeps this from being an integer division.
        comboTimePerDestruct = 1f / comboRequireColums;
        _smashCompleted = OnSmashMoveCompleted;
        _smashSteps = new SmashSteps(this);
        _smashRoutine = PrepareRoutine();
    }

    protected override void OnDestroy()
    {
        // A controller that registered later stays registered when an older one is destroyed.
        if (Run.Value.instance == this) Run.Value.instance = null;
    }

    /// <summary>Places the ball on the top platform and shows the current model.</summary>
    public void Init()
    {
        // Only the height changes; x and z stay. With no platform left the ball keeps its place.
        if (levelController.NextPlatform is Platform p)
        {
            Transform b = playerTransformBase.Transform;
            Vector3 pos = b.Position;
            b.Position = new Vector3(pos.X, p.Transform.Position.Y + playerOffset, pos.Z);
        }
        if (!isForTestModel) curPlayerName = PlayerCfg.Instance.RefrehCurUseState();
        SetPlayer();
    }

    /// <summary>Re-creates the model instance under the base.</summary>
    public void SetPlayer()
    {
        int index = PlayListEnum.IndexOf(curPlayerName);
        // An unlisted model falls back to the default one, or to the first template if that is
        // unlisted too. With empty lists the method leaves before touching the current instance.
        if (index < 0)
        {
            Log.Error($"No template for model {curPlayerName}; showing the plain ball.");
            index = Math.Max(0, PlayListEnum.IndexOf(PlayerName.Defult));
            if (PlayListEnum.Count == 0) return;
        }
        if (curPlayerObj is not null) GameObject.Destroy(curPlayerObj);
        GameObject obj = AllPlayerTemplates[index].Instantiate(playerTransformBase.Transform);
        curPlayerObj = obj;
        // For this one model the effects are looked up under the first child; for the others,
        // under the root. An effect that isn't found leaves its field null, which is why later
        // calls on it are conditional.
        Transform effectsRoot = curPlayerName == PlayerName.BlackWhiteBall && obj.Transform.ChildCount > 0 ? obj.Transform.GetChild(0) : obj.Transform;
        comboParticleSystem = effectsRoot.Find("ComboParticle")?.GameObject.GetComponent<ParticleSystem>();
        comboParticleSystem?.Stop();
        playerTrailParticleSystem = effectsRoot.Find("Trail")?.GameObject.GetComponent<ParticleSystem>();
        playerAnimator = obj.GetComponent<Animator>();
        obj.SetActive(true);
    }

    public void ClickToStart()
    {
        // Update ignores input and leaves the gauge alone until this is set.
        isEnabled = true;
        isGameStarted = true;
    }

    protected override void Update()
    {
        if (!isEnabled) return;
        if (Input.PrimaryDown)
        {
            playerAnimator?.SetBool(downParameterHash, true);
            // Only one smash routine may run: a new press ends the one whose handle is kept. The routine and its
            // steps are made once and run again from the start at every press.
            mouseDown = true;
            _smashSteps ??= new SmashSteps(this);
            // A finished run leaves the steps in Done, where MoveNext returns false at once, so
            // they must be rewound before the routine runs them again.
            _smashSteps.Rewind();
            _smashRoutine = RestartRoutine(_smashRoutine, _smashSteps);
            onPlayerDown(true);
        }
        if (Input.PrimaryUp) MouseUp();

        if (!isComboEnabled) return;
        // The gauge drains after a release and in fire mode, but not while a press is still
        // filling it. With comboActiveTime 2, a frame of 0.02 s takes off 0.01.
        if (!mouseDown)
        {
            comboTimer -= Time.DeltaTime / comboActiveTime;
        }
        else if (isComboReached)
        {
            comboTimer -= Time.DeltaTime / comboActiveTime;
            if (comboTimer <= 0.2f) comboWarningObject.SetActive(true);
        }
        comboFillbarImage.FillAmount = comboTimer;
        // An empty gauge ends the combo. Zeroing the count means more than comboStartColums new
        // smashes are needed before the gauge shows again.
        if (comboTimer <= 0)
        {
            playerTrailParticleSystem?.Play();
            comboParticleSystem?.Stop();
            isComboReached = false;
            isComboEnabled = false;
            comboObject.SetActive(false);
            comboWarningObject.SetActive(false);
            destructInARow = 0;
        }
    }

    /// <summary>The release; after two or more smashes the ball bounces off an obstacle below.</summary>
    public void MouseUp()
    {
        // Win and death clear isEnabled before calling this, so they pass through the release
        // without a bounce.
        if (isEnabled && destructInARow >= 2 && levelController.NextPlatform is Platform p && CheckPlatformGround(p))
        {
            p.ScalePlatform();
            PlayBounceSound();
        }
        playerAnimator?.SetBool(downParameterHash, false);
        // Listeners run before mouseDown is cleared, so they still read it as true.
        onPlayerDown(false);
        mouseDown = false;
    }

    /// <summary>Whether an obstacle segment of <paramref name="p"/> lies under the ball.</summary>
    public bool CheckPlatformGround(Platform p)
    {
        Vector3 b = playerTransformBase.Transform.Position;
        // The test point takes the ball's x and z but the platform's height, so the ball's own
        // height above the platform doesn't matter. The tag it looks for is set per segment by
        // Platform.Init.
        Vector3 centre = new(b.X, p.Transform.Position.Y, b.Z);
        return Host.Physics.AnyOverlapWithTag(centre, 0.1f, Platform.ObstacleTag);
    }

    /// <summary>
    /// The smash while the press lasts, as a routine: every 0.02 s of game time the ball moves onto the next
    /// platform, unless an obstacle lies under it; then a first step kills, and after smashes a release within
    /// 0.15 s (the grace period) survives. Written out as steps so one object serves every press.
    /// </summary>
    private sealed class SmashSteps(PlayerController player) : IEnumerator
    {
        /// <summary>
        /// Begin leads to Stepping, which repeats or moves to Grace, and Grace repeats until
        /// release or death. Every stop goes through End to Done, and only Rewind leads out of it.
        /// </summary>
        private const int Begin = 0, Stepping = 1, Grace = 2, Done = 3;

        private int _state;
        private float _remaining;
        /// <summary>
        /// Held during the grace period so that Death gets the same platform that started it.
        /// </summary>
        private Platform? _obstacle;

        public object? Current { get; private set; }

        /// <summary>Back to the start, for the next press.</summary>
        public void Rewind()
        {
            _state = Begin;
            _remaining = 0;
            _obstacle = null;
            Current = null;
        }

        void IEnumerator.Reset() => Rewind();

        public bool MoveNext()
        {
            PlayerController me = player;
            switch (_state)
            {
                // Nothing is smashed at the press itself: the first platform is checked after one
                // wait, and a release before then ends the run with no smash.
                case Begin:
                    me.destructInARow = 0;
                    me._runFlag = true;
                    return Wait(StepWait, Stepping);
                case Stepping:
                    {
                        if (!me.mouseDown) return End();
                        Platform? p = me.levelController.NextPlatform;
                        if (p is not null)
                        {
                            // In fire mode an obstacle falls through to the move below and is
                            // smashed like any other platform.
                            if (me.CheckPlatformGround(p) && !me.isComboReached)
                            {
                                if (me.destructInARow <= 0)
                                {
                                    me.Death(p);
                                    return End();
                                }
                                // The current frame is already charged to the 0.15 s. At 0.04 s a
                                // frame this starts at 0.11, and the Grace steps leave 0.07, 0.03
                                // and then -0.01, so the third one kills.
                                _remaining = 0.15f - me.Time.DeltaTime;
                                if (!me.mouseDown) return End();
                                _obstacle = p;
                                return Wait(null, Grace);
                            }
                            me._movingOnto = p;
                            // The ball ends playerOffset above the level that lies one
                            // PLATFORM_POSITION_VALUE below this platform. For a platform at 10
                            // and an offset of 0.5 that is 10.5 less that value. The smash counts
                            // when the move completes, not here.
                            float y = p.Transform.Position.Y - LevelController.PLATFORM_POSITION_VALUE + me.playerOffset;
                            me.Host.Tweens.MoveY(me.playerTransformBase.Transform, y, timeUpdate).SetEase(Ease.Linear).OnComplete(me._smashCompleted!);
                        }
                        if (!me._runFlag) return End();
                        return Wait(StepWait, Stepping);
                    }
                case Grace:
                    if (_remaining > 0)
                    {
                        _remaining -= me.Time.DeltaTime;
                        // The release is tested before the time runs out below, so letting go on
                        // the very last step still survives.
                        if (!me.mouseDown) return End();
                    }
                    if (_remaining <= 0)
                    {
                        me.Death(_obstacle!);
                        return End();
                    }
                    return Wait(null, Grace);
                default:
                    return false;
            }
        }

        private bool Wait(object? wait, int next)
        {
            Current = wait;
            _state = next;
            return true;
        }

        private bool End()
        {
            Current = null;
            _obstacle = null;
            _state = Done;
            return false;
        }
    }

    private void OnSmashMoveCompleted()
    {
        Platform? p = _movingOnto;
        // Cleared before the smash is handled, so a completion with no platform pending does
        // nothing and each platform counts once.
        _movingOnto = null;
        if (p is not null) SmashCompleted(p);
    }

    private void SmashCompleted(Platform p)
    {
        GameController.Score += 1;
        destructInARow += 1;
        // The platform is destroyed before listeners are told, and the queue count and next
        // platform are read only afterwards, so the checks below concern what is left of the
        // tower.
        levelController.DestructPlatform(p);
        onPlayerDestructPlatform(p);

        if (levelController.PlatformsQueueCount == 0)
        {
            playerTrailParticleSystem?.Play();
            comboParticleSystem?.Stop();
            comboObject.SetActive(false);
            GameController.WinGame();
            // Must precede MouseUp, which would otherwise test for a bounce. The return skips the
            // gauge, as the level is over.
            isEnabled = false;
            MouseUp();
            _runFlag = false;
            return;
        }

        // With comboStartColums 5 and comboRequireColums 10, the sixth smash of a press shows the
        // gauge and adds the first 0.1; starting from an empty gauge, the fifteenth fills it and
        // starts fire mode.
        if (!isComboReached && destructInARow > comboStartColums)
        {
            if (!isComboEnabled)
            {
                comboObject.SetActive(true);
                comboFillbarImage.Color = Color.White;
                isComboEnabled = true;
            }
            comboTimer += comboTimePerDestruct;
            // The per-smash gain is 1/n in single precision; n gains must reach a full gauge.
            if (comboTimer >= 1f - 1e-5f)
            {
                playerTrailParticleSystem?.Stop();
                comboParticleSystem?.Play();
                isComboReached = true;
                comboFillbarImage.Color = Color.Red;
                comboFillbarImage.FillAmount = 1;
            }
        }

        // Covers a release made while the ball was still moving: MouseUp could only test the
        // platform being smashed, so the one now below is tested here.
        if (destructInARow >= 2 && !mouseDown && levelController.NextPlatform is Platform q && CheckPlatformGround(q))
        {
            q.ScalePlatform();
            PlayBounceSound();
        }
    }

    private void Death(Platform p)
    {
        p.ScalePlatform();
        DestructPlayer();
        Host.Audio.PlaySound(projectData.playerDeathAudioClip, 1, 1);
        // Cleared before MouseUp so that dying causes no bounce; MouseUp still tells listeners of
        // the release and clears mouseDown.
        isEnabled = false;
        comboObject.SetActive(false);
        MouseUp();
        GameController.GameOver();
    }

    /// <summary>The death visuals: the plain ball shatters, other models play their end animation.</summary>
    public void DestructPlayer()
    {
        if (curPlayerName != PlayerName.Defult)
        {
            playerAnimator?.SetBool(overParameterHash, true);
            return;
        }
        for (int i = 0; i < destructRigidbodies.Length; i++)
        {
            Rigidbody rb = destructRigidbodies[i];
            // The same pieces serve every death, so each goes back to its resting place with no
            // speed left from the last blast.
            rb.Transform.LocalPosition = desctructPlayerPositions[i];
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.GameObject.SetActive(true);
        }
        playerTransformBase.SetActive(false);
        // The shattered model is moved to the ball's last position before it is shown, so the
        // pieces appear where the ball vanished.
        playerDestructedModel.Transform.Position = playerTransformBase.Transform.Position;
        playerDestructedModel.SetActive(true);
        Vector3 origin = playerDestructedModel.Transform.Position;
        // The blast starts at the ball's x and y but on the plane z = 0, whatever the ball's own
        // depth.
        origin.Z = 0;
        foreach (Rigidbody rb in destructRigidbodies) rb.AddExplosionForce(5, origin, 10, 0);
    }

    /// <summary>Brings the live ball back where it died.</summary>
    public void Revive()
    {
        // Works on the registered controller even when called on another instance, and on this one
        // only if none is registered.
        PlayerController me = Run.Value.instance ?? this;
        me.isEnabled = true;
        foreach (Rigidbody rb in me.destructRigidbodies) rb.GameObject.SetActive(false);
        me.playerDestructedModel.SetActive(false);
        me.playerAnimator?.SetBool(me.overParameterHash, false);
        me.playerTransformBase.SetActive(true);
        // Other models are rebuilt from their template after their end animation; the plain ball
        // was only hidden, so showing it again is enough.
        if (me.curPlayerName != PlayerName.Defult) me.SetPlayer();
        GameController.Revive();
    }

    public static void PlayBounceSound()
    {
        // Static so that callers need no reference to the player; without a registered controller
        // nothing plays.
        PlayerController? me = Run.Value.instance;
        if (me is null) return;
        me.Host.Audio.PlaySound(me.projectData.bounceAudioClip, 1, 1);
    }

    /// <summary>The smash sound: pitch 2 at the bottom of the tower falling to 1 at the top.</summary>
    public static void PlayDestructSound(float pitch)
    {
        PlayerController? me = Run.Value.instance;
        if (me is null) return;
        // Linear between the two limits: 0 gives 2, 0.25 gives 1.75 and 1 gives 1. The input is
        // not clamped, so callers must keep it within 0 to 1 to stay in that range.
        float p = PITCH_MAX - ((PITCH_MAX - PITCH_MIN) * pitch);
        me.Host.Audio.PlaySound(me.projectData.destructAudioClip, 1, p);
    }
}
