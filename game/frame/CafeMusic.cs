namespace Larkmoor;

/// <summary>
/// Lets the level's music grow with the cafe: each further layer of the piece joins when a
/// share of the level's build areas is bought (restored purchases count), so progress is heard.
/// </summary>
public sealed class CafeMusic : Component
{
    /// <summary>Share of the level's build areas bought at which the second, third... layer joins.</summary>
    internal float[] _layerAt = { 0.15f, 0.45f };

    private int _bought;
    private int _total = -1;

    protected override void Awake() => Listen(BuildArea.OnObjectBought, OnBought);

    private void OnBought(BuildArea area)
    {
        _bought++;
        if (_total >= 0) Apply();
    }

    // The first frame: every area has read its record by now.
    protected override void Update()
    {
        if (_total >= 0) return;
        int open = 0;
        foreach (var a in Engine.FindAll<BuildArea>())
            if (a.Alive() && !a.IsObjectBought) open++;
        _total = open + _bought;
        Apply();
    }

    /// <summary>The layers that sound with this many of the areas bought.</summary>
    public int LayersFor(int bought, int total)
    {
        int layers = 1;
        foreach (var share in _layerAt)
            if (total > 0 && bought >= MathF.Ceiling(share * total)) layers++;
        return layers;
    }

    private void Apply()
    {
        var audio = AudioController.Instance;
        if (audio.Alive()) audio.MusicLayers = LayersFor(_bought, _total);
    }
}
