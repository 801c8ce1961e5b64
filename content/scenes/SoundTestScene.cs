namespace Larkmoor.Content;

/// <summary>
/// Every sound cue once, one after another with silence between (no music), and the cue's
/// name on screen: for listening to the cues and measuring them from the device's output.
/// </summary>
internal static class SoundTestScene
{
    public const string Name = "Sound Test";

    [Scene(Name)]
    private static void Build(Engine engine)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -6);
        cam.Transform.LookAt(Vector3.Zero);
        new GameObject("Sun").AddComponent<DirectionalLight>();

        var label = new GameObject("Cue Label").AddComponent<UIText>();
        label.FontSize = 40;
        label.Size = new Vector2(900, 80);
        label.Anchor = new Vector2(0.5f, 0.8f);

        var rig = PlayerPrefab.Create(engine, new Vector3(0, 0, 0));
        var parade = new GameObject("Cue Parade").AddComponent<CueParade>();
        parade._audio = rig.Audio;
        parade._label = label;
    }
}

/// <summary>Plays each cue kind in turn, <see cref="Spacing"/> seconds apart, and logs "Cue NAME".</summary>
internal sealed class CueParade : Component
{
    public const float Spacing = 2f;
    internal AudioController _audio;
    internal UIText _label;
    private float _next = 1f;
    private int _index;
    private static readonly ClipType[] Cues = Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType).ToArray();

    protected override void Update()
    {
        if (_index >= Cues.Length || Time.GameTime < _next || !_audio.Alive()) return;
        var cue = Cues[_index++];
        _next += Spacing;
        if (cue is ClipType.KnifeSwing or ClipType.ScissorsSnip) _audio.PlaySfx(cue);
        else _audio.PlayOneShotSfx(cue);
        Log.Write("Cue " + cue);
        if (_label.Alive()) _label.Text = cue.ToString();
    }
}
