namespace Larkmoor.Content;

/// <summary>
/// A reference tone, then every sound cue once, one after another with silence between (no
/// music), and the cue's name on screen: for listening to the cues and measuring them from the
/// device's output (the tone's known level tells what the way to the speaker adds or takes).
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

/// <summary>
/// Plays the reference tone, then each cue kind in turn, <see cref="Spacing"/> seconds apart,
/// and logs "Cue NAME" for each ("Cue Reference" for the tone).
/// </summary>
internal sealed class CueParade : Component
{
    public const float Spacing = 2f;
    /// <summary>The reference tone: 1 kHz, RMS -20 dBFS, half a second, on the UI bus at full volume.</summary>
    public const float ReferenceHz = 1000f, ReferenceRms = 0.1f, ReferenceSeconds = 0.5f;
    internal AudioController _audio;
    internal UIText _label;
    private float _next = 1f;
    private int _index = -1;
    private static readonly ClipType[] Cues = Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType).ToArray();

    /// <summary>The reference tone at a rate, with 5 ms fades at its ends.</summary>
    public static AudioClip ReferenceTone(int rate)
    {
        var s = new float[(int)(ReferenceSeconds * rate)];
        int fade = (int)(0.005f * rate);
        for (int i = 0; i < s.Length; i++)
        {
            float g = MathF.Min(1f, MathF.Min(i, s.Length - 1 - i) / (float)fade);
            s[i] = g * ReferenceRms * MathF.Sqrt(2f) * MathF.Sin(2 * MathF.PI * ReferenceHz * i / rate);
        }
        return new AudioClip("reference", s, rate);
    }

    protected override void Update()
    {
        if (_index >= Cues.Length || Time.GameTime < _next || !_audio.Alive()) return;
        if (_index < 0)
        {
            _index = 0;
            _next += Spacing;
            Engine.Audio.Backend.PlayOneShot(ReferenceTone(Engine.Audio.SampleRate), 1f, 1f, AudioBus.Ui);
            Log.Write("Cue Reference");
            if (_label.Alive()) _label.Text = "Reference tone";
            return;
        }
        var cue = Cues[_index++];
        _next += Spacing;
        if (cue is ClipType.KnifeSwing or ClipType.ScissorsSnip) _audio.PlaySfx(cue);
        else _audio.PlayOneShotSfx(cue);
        Log.Write("Cue " + cue);
        if (_label.Alive()) _label.Text = cue.ToString();
    }
}
