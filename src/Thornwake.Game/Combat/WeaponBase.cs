using System.Collections;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Combat;

/// <summary>
/// A weapon in the hands of an avatar's third-person body. A shot or swing plays one fire
/// sound (picked at random, full volume) when it has an audio source, and its muzzle flash
/// (with the flash's children) when it has one.
/// </summary>
public class WeaponBase : Component
{
    public AudioSource? m_AudioSource;
    public SoundPlayer? m_FireAudio;
    public ParticleEmitter? m_MuzzleFlash;

    /// <summary>How many shots this weapon has shown (for tests and the bench).</summary>
    public int ShotCount { get; private set; }

    public virtual void ShotEffects()
    {
        ShotCount++;
        if (m_AudioSource is { } source && IsAlive(source)) m_FireAudio?.Play(SelectionMethod.Randomly, source, 1f);
        if (m_MuzzleFlash is { } flash && IsAlive(flash)) flash.Play(withChildren: true);
    }
}

/// <summary>The bow: the nocked arrow disappears for half a second after a shot, and shows with the bow.</summary>
public sealed class WeaponBow : WeaponBase
{
    public const float ArrowHiddenSeconds = 0.5f;
    public GameObject? arrow;

    protected override void OnEnable() => SetArrow(true);
    protected override void OnDisable() => SetArrow(false);

    void SetArrow(bool shown)
    {
        if (arrow is { } a && IsAlive(a)) a.SetActive(shown);
    }

    public override void ShotEffects()
    {
        base.ShotEffects();
        StartRoutine(HideFor(ArrowHiddenSeconds));
    }

    IEnumerator HideFor(float seconds)
    {
        SetArrow(false);
        yield return new WaitForSeconds(seconds);
        SetArrow(true);
    }
}

/// <summary>The spear: thrown, it is gone from the hands for a second and a half.</summary>
public sealed class WeaponSpear : WeaponBase
{
    public const float SpearHiddenSeconds = 1.5f;
    public MeshRenderer? mesh;

    public override void ShotEffects()
    {
        base.ShotEffects();
        StartRoutine(HideFor(SpearHiddenSeconds));
    }

    IEnumerator HideFor(float seconds)
    {
        if (mesh is { } m && IsAlive(m)) m.Enabled = false;
        yield return new WaitForSeconds(seconds);
        if (mesh is { } back && IsAlive(back)) back.Enabled = true;
    }
}

/// <summary>
/// A stand-alone check of the body's weapon parameters, bound to test buttons: take weapon i
/// ("Weapon" = i, aim off), fire, toggle the aim, and show the taken weapon when the change
/// animation says so.
/// </summary>
public sealed class AnimationTest : Component
{
    public Animator? animator;
    public GameObject[] weapon = [];
    public int prevWeapon = -1;
    public int currWeapon = -1;
    public bool aim;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    public void TakeWeapon(int i)
    {
        animator?.SetInteger("Weapon", i);
        aim = false;
        animator?.SetBool("Aim", false);
        prevWeapon = currWeapon;
        currWeapon = i - 1;
    }

    public void Fire()
    {
        if (currWeapon >= 0) animator?.SetTrigger("Fire");
    }

    public void Aim()
    {
        if (currWeapon < 0) return;
        aim = !aim;
        animator?.SetBool("Aim", aim);
    }

    public void ChangeWeapon()
    {
        if (prevWeapon >= 0 && prevWeapon < weapon.Length && IsAlive(weapon[prevWeapon])) weapon[prevWeapon].SetActive(false);
        if (currWeapon >= 0 && currWeapon < weapon.Length && IsAlive(weapon[currWeapon])) weapon[currWeapon].SetActive(true);
    }
}
