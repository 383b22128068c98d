using Curbside.Platform;

namespace Curbside.Game.Mission.Taxi;

/// <summary>Holds a posed scene character in a fixed pose: on its first frame it writes each setting into the
/// animator parameter of the same name. A character without an animator is left as it is.</summary>
public sealed class MoveAnimation : Component
{
    public int Animation_int;
    public int WeaponType_int;
    public int DeathType_int;
    public float Body_Horizontal_f;
    public float Body_Vertical_f;
    public float Head_Vertical_f;
    public float Head_Horizontal_f;
    public bool Death_b;
    public bool Animation = true;

    public Animator? animator;

    protected override void OnFirstFrame()
    {
        animator = GetComponentInChildren<Animator>();
        if (animator == null || !Animation) return;
        animator.SetFloat("Body_Horizontal_f", Body_Horizontal_f);
        animator.SetFloat("Body_Vertical_f", Body_Vertical_f);
        animator.SetFloat("Head_Vertical_f", Head_Vertical_f);
        animator.SetFloat("Head_Horizontal_f", Head_Horizontal_f);
        animator.SetInteger("Animation_int", Animation_int);
        animator.SetInteger("WeaponType_int", WeaponType_int);
        animator.SetBool("Death_b", Death_b);
        animator.SetInteger("DeathType_int", DeathType_int);
    }
}

/// <summary>A trigger volume that notes the first time the player's car enters it.</summary>
public sealed class TrigerCheck : Component
{
    public bool TrigerActivate;

    private readonly Curbside.Game.State.PlayerCarPresence car = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (car.Enter(other)) TrigerActivate = true;
    }

    protected override void OnTriggerExit(Collider other) => car.Exit(other);
}

/// <summary>Pauses the taxi tutorial once at a marked spot to show a menu; the menu's close control resumes.</summary>
public sealed class Tutorial_TaxiMision : Component
{
    public SceneObject? Settings_Menu;
    public TrigerCheck? _TrigerCheck;
    /// <summary>The menu has been shown.</summary>
    public bool boolLifeCars;

    /// <summary>Pauses and resumes the game; the in-game pause menu plugs in here, otherwise time stops.</summary>
    public static Action? MenuOn;
    public static Action? MenuOff;

    /// <summary>The time scale a paused game runs at.</summary>
    public const float PausedTimeScale = 1e-7f;

    protected override void OnFrame()
    {
        if (boolLifeCars || _TrigerCheck == null || !_TrigerCheck.TrigerActivate) return;
        if (MenuOn != null) MenuOn();
        else GameTime.TimeScale = PausedTimeScale;
        if (Settings_Menu != null) Settings_Menu.SetActive(true);
        boolLifeCars = true;
    }

    public void OnMenuStatusChange()
    {
        if (MenuOff != null) MenuOff();
        else GameTime.TimeScale = 1f;
        if (Settings_Menu != null) Settings_Menu.SetActive(false);
        boolLifeCars = true;
    }
}
