using System.Collections;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Sizes an effect and sets how fast it runs. A speed change multiplies the speeds in force, so successive
/// changes compound (1, then 2, then 3 runs at 6 times the start). It can also restart its children in a loop.
/// </summary>
public class EffectScale : Behaviour
{
    public Vector3 Scale = Vector3.One;
    public Vector3 currentScale = Vector3.One;
    public float Speed = 1f;
    public float currentSpeed = 1f;
    public bool AutoLoop;
    public float LoopTime;

    protected override void Awake()
    {
        ApplyScale();
        if (AutoLoop && LoopTime > 0f) StartRoutine(Loop());
    }

    protected override void Update()
    {
        if (Scale != currentScale) ApplyScale();
        if (Speed != currentSpeed) ApplySpeed();
    }

    private void ApplyScale()
    {
        transform.localScale = Scale;
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Transform c = t.GetChild(i);
            c.localScale = c.GetComponent<ParticleSystem>() != null ? Scale : Vector3.One;
        }
        currentScale = Scale;
    }

    private void ApplySpeed()
    {
        currentSpeed = Speed;
        foreach (ParticleSystem ps in GetComponentsInChildren<ParticleSystem>(true)) ps.simulationSpeed *= currentSpeed;
        foreach (Animator a in GetComponentsInChildren<Animator>(true)) a.speed *= currentSpeed;
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            yield return new WaitForSeconds(LoopTime);
            Transform t = transform;
            for (int i = 0; i < t.childCount; i++)
            {
                GameObject c = t.GetChild(i).gameObject;
                c.SetActive(false);
                c.SetActive(true);
            }
            foreach (Animator a in GetComponentsInChildren<Animator>(true)) RestartCurrentStates(a);
        }
    }

    // "the state whose hash is 0" is the state each layer is in: it plays again from its start
    private static void RestartCurrentStates(Animator a)
    {
        for (int l = 0; l < a.layerCount; l++)
        {
            int hash = a.GetCurrentAnimatorStateInfo(l).shortNameHash;
            if (hash != 0) a.Play(hash, l, 0f);
        }
    }
}
