using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// A target to practise on: its destructible takes every hit and shows it on the health bar, but it never breaks.
/// Knocked down to nothing it bursts and stands up whole again; a few seconds after the last hit it mends to full.
/// </summary>
public class TrainingDummy : Component
{
    /// <summary>Real seconds after the last hit before it starts to mend.</summary>
    public float recover_delay = 3f;
    /// <summary>Real seconds it takes to mend from nothing to full.</summary>
    public float recover_time = 1.5f;
    public Template? knockdown_fx;

    public Destructible? destruct;
    public float since_hit;
    private float _mend;

    protected override void Awake()
    {
        destruct = GetComponent<Destructible>();
        if (destruct == null) Log.Error($"{Owner.Name}: a training dummy needs a Destructible");
    }

    protected override void Start()
    {
        if (destruct != null) destruct.onDamaged += OnDamaged;
    }

    protected override void OnDestroy()
    {
        if (destruct != null) destruct.onDamaged -= OnDamaged;
    }

    // Runs inside the hit, before the destructible decides on its death: a full dummy has nothing to die of.
    private void OnDamaged()
    {
        since_hit = 0f;
        _mend = 0f;
        if (destruct == null || destruct.hp >= 1) return;
        destruct.Heal(destruct.GetMaxHP() - destruct.hp);
        knockdown_fx?.Instantiate(Transform.Position, Quaternion.Identity);
        destruct.ShakeFX(3f, 0.4f);
    }

    protected override void Update()
    {
        if (destruct == null || destruct.IsDead() || (TheGame.Get()?.IsPaused() ?? false)) return;
        since_hit += Time.DeltaTime;
        var max = destruct.GetMaxHP();
        if (since_hit < recover_delay || destruct.hp >= max) return;
        _mend += max / MathF.Max(recover_time, 0.01f) * Time.DeltaTime;
        var whole = (int)_mend;
        if (whole < 1) return;
        _mend -= whole;
        destruct.Heal(whole);
    }
}
