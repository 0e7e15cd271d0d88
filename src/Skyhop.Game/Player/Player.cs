using System.Collections;
using System.Numerics;
using Skyhop.Engine;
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
    public static Player? Instance;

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
    public GameObject? myFeet;
    public LayerMask groundLayer;
    public float feetSize;
    public Animator? anim;

    internal Text? moneyUI;
    public playerState myState = playerState.Moving;
    internal Rigidbody2D? rb;
    internal Image? reviveImg;
    public bool isGrounded;
    internal Joystick_Inputs? InputJ;
    internal Vector3 scale;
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
    readonly Stack<NoGroundRoutine> _noGroundPool = new();

    protected override void Awake() => singletonCreation();

    void singletonCreation() => SingleInstance.Claim(ref Instance, this);

    protected override void Start()
    {
        storeReferences();
        AddMoney(Settings.GetInt(StoredKeys.Money), true);
    }

    void storeReferences()
    {
        var gm = GameManager.Instance;
        moneyUI = gm?.MoneyUI;
        reviveImg = gm?.ReviveImg;
        var p = Transform.Position;
        Settings.SetFloat(StoredKeys.CheckpointX, p.X);
        Settings.SetFloat(StoredKeys.CheckpointY, p.Y);
        scale = Transform.LossyScale;
        rb = GetComponent<Rigidbody2D>();
        InputJ = Joystick_Inputs.Instance;
    }

    protected override void Update()
    {
        switch (myState)
        {
            case playerState.Moving:
                Movement();
                lookForward();
                checkGround();
                break;
            case playerState.Winning:
                if (rb != null) rb.Velocity = Vector2.Zero;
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
        rb.Velocity = new Vector2(n.X * speed, rb.Velocity.Y);
        anim?.SetBool(WalkParam, MathF.Abs(rb.Velocity.X) >= WalkSpeed);
    }

    public void lookForward()
    {
        if (rb == null) return;
        var vx = rb.Velocity.X;
        if (vx > WalkSpeed) Transform.LocalScale = scale;
        if (vx < -WalkSpeed) Transform.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
    }

    public void checkGround()
    {
        if (myFeet == null) return;
        var f = myFeet.Transform.Position;
        isGrounded = Runtime.Physics.OverlapCircle(new Vector2(f.X, f.Y), feetSize, groundLayer.Value);
        if (!isGrounded)
        {
            anim?.SetBool(GroundedParam, false);
            StartRoutine(noGround());
        }
        else
        {
            canJump = true;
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
        public object? Current => _step == 1 ? GroundGrace : null;
        public void Reset() => _step = 0;
        public bool MoveNext()
        {
            switch (_step)
            {
                case 0: _step = 1; return true;
                case 1:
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
        if (grounded && myState != playerState.Dead && canJump && rb != null)
        {
            rb.Velocity = new Vector2(rb.Velocity.X, 0);
            rb.AddImpulse(new Vector2(0, Jumpforce));
            onJumpFeel.Invoke();
            anim?.SetTrigger(JumpTrigger);
            canJump = false;
        }
        JumpEvent.Invoke();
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

    public static string MoneyText(int money) => "$" + money.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
        var gm = GameManager.Instance;
        if (gm != null) StartRoutine(gm.FailPhase());
    }

    public void timeCanRevive()
    {
        if (timeRevive > 0)
        {
            timeRevive -= Time.DeltaTime;
            if (reviveImg != null) reviveImg.fillAmount = timeRevive / reviveTimeMax;
        }
        else canRevive = false;
    }

    public void Revive()
    {
        if (canRevive) GameManager.Instance?.PlayerRevive();
    }

    public void Win()
    {
        onWinFeel.Invoke();
        myState = playerState.Winning;
    }
}
