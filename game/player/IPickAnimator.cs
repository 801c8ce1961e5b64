namespace Larkmoor;

/// <summary>Flies an object into a target and calls back when it arrives.</summary>
public interface IPickAnimator
{
    void StartAnimation(Transform obj, Transform target, Action onCompleteCallback);
}
