using System.Collections;
using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.Content;
using Skyhop.Engine.Physics;
using Skyhop.Engine.Rendering;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// The playable character: runs where the stick points, jumps from the ground, faces its direction of
/// travel, carries the money, takes damage, dies and offers the revive window.
/// </summary>
public sealed class Player : Component
{
    public EventHook onJumpFeel = new();
    public EventHook onFallWater = new();
    public EventHook JumpEvent = new();
    public EventHook SurprisedFeel = new();
    public EventHook onTakeDmgFeel = new();
    public EventHook onDieFeel = new();
    public EventHook onHitEnemy = new();
    public EventHook onAddMoney = new();
    public EventHook onRemoveMoney = new();
    public EventHook touchGroundFeel = new();
    public EventHook onWinFeel = new();

    public int Money;
    public int Health;
    public float speed;
    public int damage;
    public float Jumpforce;
    /// <summary>Seconds a jump pressed in the air is kept for the landing; 0 drops it at once.</summary>
    public float jumpBuffer;
    /// <summary>Share of the upward speed a rising jump loses when the button is let go; 0 keeps every jump full.</summary>
    public float jumpCut;
    public GameObject? myFeet;
    public LayerMask groundLayer;
    [NotNegative] public float feetSize;
    public Animator? anim;

    internal Text? moneyUI;
    public playerState myState = playerState.Moving;
    internal Rigidbody2D? rb;
    internal Image? reviveImg;
    public bool isGrounded;
    internal Joystick_Inputs? InputJ;
    internal Vector3 scale;
    /// <summary>
    /// Slower twin of isGrounded: set on touching ground, but cleared only by noGround after its
    /// delay. Jump tests this one, so a jump pressed just after running off an edge still works.
    /// </summary>
    public bool grounded;
    public bool canJump;
    public bool canRevive = true;
    public bool CanCount;
    public float timeRevive = 5f;
    public float reviveTimeMax = 5f;
    public int ThisMapMoney;

    /// <summary>The stick reading is scaled by this before only its direction is kept.</summary>
    const float StickGain = 1.5f;
    /// <summary>Units a second of horizontal speed from which the character animates walking and turns to face its way.</summary>
    const float WalkSpeed = 0.5f;
    /// <summary>Seconds of game time the feet may leave the ground before the character stops counting as standing.</summary>
    const float GroundGraceSeconds = 0.1f;

    // The animation controller's parameters.
    const string WalkParam = "Walk", GroundedParam = "Grounded", JumpTrigger = "Jump", DieTrigger = "Die";

    static readonly WaitSeconds GroundGrace = new(GroundGraceSeconds);

    float _bufferLeft;
    // The ground the feet last found, and whether it is slippery (looked up only when the ground changes).
    Collider? _under;
    Slippery? _slippery;
    bool _rising;
    /// <summary>Thrown up by a spring and not yet off the ground: no jump may take over the throw.</summary>
    bool _launched;
    readonly Stack<NoGroundRoutine> _noGroundPool = new();

    protected override void Awake() => singletonCreation();

    void singletonCreation() => Runtime.Singles.Claim(this);

    protected override void Start()
    {
        storeReferences();
        AddMoney(Settings.GetInt(StoredKeys.Money), true);
    }

    void storeReferences()
    {
        var gm = Runtime.GameManager;
        moneyUI = gm?.MoneyUI;
        reviveImg = gm?.ReviveImg;
        var p = Transform.Position;
        Settings.SetFloat(StoredKeys.CheckpointX, p.X);
        Settings.SetFloat(StoredKeys.CheckpointY, p.Y);
        scale = Transform.LossyScale;
        rb = GetComponent<Rigidbody2D>();
        // Moving blocks carry the character; its own run and jump come on top of their motion.
        if (rb != null) rb.ridesCarriers = true;
        InputJ = Runtime.Joystick;
    }

    protected override void Update()
    {
        switch (myState)
        {
            case playerState.Moving:
                Movement();
                lookForward();
                checkGround();
                bufferedJump();
                break;
            case playerState.Winning:
                // Held still where it stands: on a moving block, still with the block.
                if (rb != null) rb.Velocity = rb.CarriedVelocity;
                break;
            case playerState.Dead:
                if (CanCount) timeCanRevive();
                if (rb != null) rb.Velocity = Vector2.Zero;
                break;
        }
    }

    public void Movement()
    {
        if (rb == null || InputJ == null) return;
        var v = InputJ.JoystickVec * StickGain;
        var len = v.Length();
        var n = len > Joystick_Inputs.CentredLength ? v / len : Vector2.Zero;
        var run = n.X * speed;
        // On slippery ground the run only eases towards where the stick points; anywhere else it is at once.
        if (isGrounded && _slippery != null) run = MoveTowards(ownVelocity.X, run, _slippery.grip * Time.DeltaTime);
        rb.Velocity = new Vector2(run + rb.CarriedVelocity.X, rb.Velocity.Y);
        anim?.SetBool(WalkParam, MathF.Abs(ownVelocity.X) >= WalkSpeed);
    }

    static float MoveTowards(float from, float to, float most) =>
        MathF.Abs(to - from) <= most ? to : from + MathF.Sign(to - from) * most;

    /// <summary>The character's velocity apart from the motion of the block it rides.</summary>
    Vector2 ownVelocity => rb == null ? default : rb.Velocity - rb.CarriedVelocity;

    public void lookForward()
    {
        if (rb == null) return;
        var vx = ownVelocity.X;
        if (vx > WalkSpeed) Transform.LocalScale = scale;
        if (vx < -WalkSpeed) Transform.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
    }

    public void checkGround()
    {
        if (myFeet == null) return;
        var f = myFeet.Transform.Position;
        var under = Runtime.Physics.OverlapCircleFirst(new Vector2(f.X, f.Y), feetSize, groundLayer.Value);
        isGrounded = under != null;
        if (under != null && under != _under)
        {
            _under = under;
            _slippery = under.GameObject.GetComponent<Slippery>();
        }
        if (!isGrounded)
        {
            _launched = false;
            anim?.SetBool(GroundedParam, false);
            StartRoutine(noGround());
        }
        else
        {
            if (!_launched) canJump = true;
            if (ownVelocity.Y <= 0) _rising = false;
            anim?.SetBool(GroundedParam, true);
            if (!grounded)
            {
                touchGroundFeel.Invoke();
                grounded = true;
            }
        }
    }

    /// <summary>Clears the standing flag <see cref="GroundGraceSeconds"/> of game time after the feet left the ground, unless they found it again.</summary>
    IEnumerator noGround()
    {
        var r = _noGroundPool.Count > 0 ? _noGroundPool.Pop() : new NoGroundRoutine(this);
        r.Reset();
        return r;
    }

    /// <summary>The noGround routine as a reusable object: one starts on every airborne frame, so they are pooled.</summary>
    sealed class NoGroundRoutine(Player owner) : IEnumerator
    {
        int _step;
        /// <summary>
        /// The scheduler reads this after MoveNext returned true, which happens only at step 1, so
        /// the wait is handed over once.
        /// </summary>
        public object? Current => _step == 1 ? GroundGrace : null;
        public void Reset() => _step = 0;
        public bool MoveNext()
        {
            switch (_step)
            {
                case 0: _step = 1; return true;
                case 1:
                    // Moved on before the push, so a further MoveNext reaches the default case and
                    // cannot put the same object in the pool twice.
                    _step = 2;
                    if (!owner.isGrounded) owner.grounded = false;
                    owner._noGroundPool.Push(this);
                    return false;
                default: return false;
            }
        }
    }

    public void Jump()
    {
        if (!tryJump() && jumpBuffer > 0) _bufferLeft = jumpBuffer;
        JumpEvent.Invoke();
    }

    /// <summary>Takes off when standing; false when the character cannot jump now.</summary>
    bool tryJump()
    {
        if (!grounded || myState == playerState.Dead || !canJump || rb == null) return false;
        takeOff();
        onJumpFeel.Invoke();
        anim?.SetTrigger(JumpTrigger);
        canJump = false;
        _bufferLeft = 0;
        _rising = true;
        return true;
    }

    /// <summary>The jump button let go: a jump still rising loses part of its upward speed.</summary>
    /// <remarks>A press kept for the landing stays kept: a quick tap just before landing still jumps, in full.</remarks>
    public void JumpRelease()
    {
        if (!_rising || jumpCut <= 0 || rb == null || myState == playerState.Dead) return;
        _rising = false;
        var own = ownVelocity;
        if (own.Y > 0) rb.Velocity = new Vector2(rb.Velocity.X, rb.CarriedVelocity.Y + own.Y * (1f - Math.Clamp(jumpCut, 0f, 1f)));
    }

    /// <summary>Every take-off, a jump's or a stomp's, starts at the same upward speed (on top of a rising or sinking block's).</summary>
    void takeOff()
    {
        rb!.Velocity = new Vector2(rb.Velocity.X, rb.CarriedVelocity.Y);
        rb.AddImpulse(new Vector2(0, Jumpforce));
    }

    /// <summary>
    /// Thrown straight up at <paramref name="upSpeed"/> units a second (on top of a rising block's), the run
    /// kept: a spring's throw. It is not a jump: letting go of the button does not cut it, and no jump (nor
    /// a press kept for the landing) takes over until the feet have been off the ground. False when the
    /// character is not in play.
    /// </summary>
    public bool Launch(float upSpeed)
    {
        if (rb == null || myState != playerState.Moving) return false;
        rb.Velocity = new Vector2(rb.Velocity.X, rb.CarriedVelocity.Y + upSpeed);
        _rising = false;
        _bufferLeft = 0;
        canJump = false;
        _launched = true;
        anim?.SetTrigger(JumpTrigger);
        return true;
    }

    /// <summary>A press kept for a landing that comes soon: counts down, and jumps once the feet are down.</summary>
    void bufferedJump()
    {
        if (_bufferLeft <= 0) return;
        if (tryJump()) return;
        _bufferLeft -= Time.DeltaTime;
    }

    /// <summary>The character's side of a stomp: the enemy takes the character's damage and the character bounces off.</summary>
    public void causeDamage(Enemy target)
    {
        onHitEnemy.Invoke();
        target.TakeDmg(damage);
        if (rb == null) return;
        _rising = false;
        takeOff();
        anim?.SetTrigger(JumpTrigger);
    }

    public void AddMoney(int amount, bool isLoading)
    {
        Money = MoneyMath.Add(Money, amount, Settings.GetInt(StoredKeys.Income));
        Settings.SetInt(StoredKeys.Money, Money);
        if (moneyUI != null) moneyUI.text = MoneyText(Money);
        if (!isLoading)
        {
            ThisMapMoney = MoneyMath.Add(ThisMapMoney, amount);
            onAddMoney.Invoke();
        }
    }

    public void RemoveMoney(int amount)
    {
        onRemoveMoney.Invoke();
        Money = MoneyMath.Subtract(Money, amount);
        Settings.SetInt(StoredKeys.Money, Money);
        if (moneyUI != null) moneyUI.text = MoneyText(Money);
    }

    string MoneyText(int money) => Runtime.NumberLabels.Money.Of(money);

    public void TakeDmg(int amount)
    {
        Health -= amount;
        onTakeDmgFeel.Invoke();
        if (Health <= 0) die();
    }

    public void die()
    {
        if (myState == playerState.Dead) return;
        myState = playerState.Dead;
        anim?.SetTrigger(DieTrigger);
        onDieFeel.Invoke();
        var col = GetComponent<Collider>();
        if (col != null) col.Enabled = false;
        // Held where it died: with nothing under it any more, gravity inside each physics step would
        // pull it down through the ground, however often its velocity is set back to zero.
        if (rb != null)
        {
            rb.BodyType = BodyKind.Kinematic;
            rb.Velocity = Vector2.Zero;
        }
        var gm = Runtime.GameManager;
        if (gm != null) StartRoutine(gm.FailPhase());
    }

    public void timeCanRevive()
    {
        if (timeRevive > 0)
        {
            timeRevive -= Time.DeltaTime;
            // Fill is the share of time left: 2 of 5 seconds gives 0.4. canRevive turns false on
            // the first call after the time has run out, and Revive then does nothing.
            if (reviveImg != null) reviveImg.fillAmount = timeRevive / reviveTimeMax;
        }
        else canRevive = false;
    }

    public void Revive()
    {
        if (canRevive) Runtime.GameManager?.PlayerRevive();
    }

    public void Win()
    {
        onWinFeel.Invoke();
        myState = playerState.Winning;
    }
}
