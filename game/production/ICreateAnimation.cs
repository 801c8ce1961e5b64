namespace Larkmoor;

/// <summary>Objects that play a creation animation when they first appear; a restored purchase skips it.</summary>
public interface ICreateAnimation
{
    /// <summary>Takes effect only before the object's first frame.</summary>
    void DisableCreateAnimation();
}
