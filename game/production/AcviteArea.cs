/*
 * Start puts the mesh at its resting alpha, and colliders tagged as the player then fade it up on
 * entering and back down on leaving.
 */
namespace Larkmoor;

/// <summary>A floor area whose mesh brightens while the player stands in it.</summary>
public class AcviteArea : Component
{
    public const string TAG_PLAYER = "Player";
    public const float FADE_DURATION = 0.5f;

    internal MeshRenderer _areaRenderer;
    internal float _deactiveAlpha = 0.2f;
    internal float _activeAlpha = 0.5f;

    protected override void Start()
    {
        // Only alpha is replaced, so the mesh keeps its own tint; without a renderer the area does
        // nothing.
        if (_areaRenderer != null) _areaRenderer.Color = _areaRenderer.Color.WithAlpha(_deactiveAlpha);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER) || _areaRenderer == null) return;
        _areaRenderer.DoFade(_activeAlpha, FADE_DURATION);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER) || _areaRenderer == null) return;
        _areaRenderer.DoFade(_deactiveAlpha, FADE_DURATION);
    }
}
