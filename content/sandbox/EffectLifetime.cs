using System.Collections;

namespace Larkmoor.Content;

/// <summary>Removes a one-off effect copy (a chop burst) a fixed time after it appeared.</summary>
public sealed class EffectLifetime : Component
{
    internal float _lifetime = 1f;

    protected override void Start() => StartRoutine(RemoveLater());

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(_lifetime);
        Destroy(GameObject);
    }
}
