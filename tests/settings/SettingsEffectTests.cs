/*
 * Changes one setting at a time and checks its effect on the part of the game that reads it: sound
 * gains, the hint line, the joystick and the camera. The volume test needs no host and applies the
 * settings to an AudioMix directly. The others hand a GameSettings object to a headless engine and
 * step frames, because the screen objects take over a setting only while running. Two of them
 * change the same object in mid-game, which shows that no reload is needed.
 */
using Larkmoor.Content;
using Larkmoor.Tests.Player;

namespace Larkmoor.Tests.Settings;

/// <summary>What each setting the game itself reads does to the running game.</summary>
public class SettingsEffectTests
{
    /// <summary>
    /// Each gain is the master volume times the volume of its kind: 0.8 * 0.6 = 0.48 for music and
    /// 0.8 * 0.9 = 0.72 for effects. Menu sounds have no volume of their own and follow the
    /// effects; mute makes all three zero.
    /// </summary>
    [Theory]
    // master, music, effects, muted  -> gains of the music, effects and menu sounds
    [InlineData(0.8f, 0.6f, 0.9f, false, 0.48f, 0.72f, 0.72f)]
    [InlineData(0.5f, 1.0f, 0.2f, false, 0.5f, 0.1f, 0.1f)]
    [InlineData(1.0f, 0.0f, 1.0f, false, 0.0f, 1.0f, 1.0f)]
    [InlineData(0.8f, 0.6f, 0.9f, true, 0f, 0f, 0f)]
    public void The_volumes_and_mute_set_the_gain_of_each_kind_of_sound(float master, float music, float effects, bool muted, float gMusic, float gEffects, float gUi)
    {
        var s = new GameSettings { MasterVolume = master, MusicVolume = music, EffectsVolume = effects, Muted = muted };
        var mix = new AudioMix();
        s.ApplyTo(mix);
        Assert.Equal(gMusic, mix.TargetGain(AudioBus.Music), 3);
        Assert.Equal(gEffects, mix.TargetGain(AudioBus.Effects), 3);
        Assert.Equal(gUi, mix.TargetGain(AudioBus.Ui), 3);
        // The settings offer the same products as properties, and these must agree with what the
        // mix received.
        Assert.Equal(s.EffectiveMusicVolume, mix.TargetGain(AudioBus.Music), 3);
        Assert.Equal(s.EffectiveEffectsVolume, mix.TargetGain(AudioBus.Effects), 3);
    }

    [Fact]
    public void The_hint_line_shows_and_hides_with_its_setting()
    {
        using var host = new HeadlessHost(seed: 2);
        host.Engine.Settings = new GameSettings();
        host.Load(LevelsManager.SCENE_LEVEL_01);
        host.Step(30);
        var line = host.Engine.FindFirst<HintLine>();
        Assert.True(line._text.GameObject.ActiveSelf, "the hint shows by default");
        Assert.False(string.IsNullOrEmpty(line._text.Text));
        // The setting is changed on the object the engine already holds, and a single frame must
        // be enough to hide the line.
        host.Engine.Settings.ShowHints = false;
        host.Step();
        Assert.False(line._text.GameObject.ActiveSelf);
        host.Engine.Settings.ShowHints = true;
        host.Step();
        Assert.True(line._text.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hidden_joystick_is_not_drawn_but_steers_all_the_same(bool shown)
    {
        using var f = new PlayerFixture();
        f.Host.Engine.Settings = new GameSettings { ShowJoystick = shown };
        f.Host.Step();
        f.Host.PointerDown(400, 300);
        // The press gets a frame of its own before the pointer moves, so the drag has a starting
        // point; it then runs 100 units along y.
        f.Host.Step();
        f.Host.PointerMove(400, 400);
        f.Host.Step(30);
        Assert.Equal(shown, f.Joystick.center.GameObject.ActiveSelf);
        Assert.Equal(shown, f.Joystick.knob.GameObject.ActiveSelf);
        Assert.True(f.Carrier.IsMoving);
        // Height is set to zero first, so only the way along the ground counts, measured from the
        // world origin.
        Assert.True((f.Rig.Player.Transform.Position with { Y = 0 }).Length() > 0.5f, "the player walked");
    }

    [Fact]
    public void The_zoom_moves_the_camera_back_along_its_view_and_is_kept_within_its_limits()
    {
        using var host = new HeadlessHost(seed: 2);
        host.Engine.Settings = new GameSettings { CameraZoom = GameSettings.MinZoom };
        host.Load(LevelsManager.SCENE_LEVEL_01);
        host.Step();
        var follow = LevelCommon.Current.Rig.CameraFollow;
        var target = follow.camTarget.Position;
        // Height and distance are the two legs of a right triangle and the view line is its long
        // side: 3 and 4 would give 5.
        float along = MathF.Sqrt(follow.height * follow.height + follow.distance * follow.distance);
        // The camera gets 240 frames to settle before its position is read, and the same again
        // after the zoom changes.
        host.Step(240);
        var near = follow.Transform.Position;
        host.Engine.Settings.CameraZoom = GameSettings.MaxZoom;
        host.Step(240);
        var far = follow.Transform.Position;
        // The camera stands back from the point it frames by the zoom times its authored distance
        // (scaled once more so that at zoom 1 the hall just fills the view).
        float fill = follow.FillFactor();
        // The framed point depends on the zoom too, so it is computed anew for each of the two
        // positions. One decimal of precision leaves room for a camera that has not quite come to
        // rest.
        Assert.Equal(GameSettings.MinZoom * fill * along, (near - follow.Framed(target, GameSettings.MinZoom * fill)).Length(), 1);
        Assert.Equal(GameSettings.MaxZoom * fill * along, (far - follow.Framed(target, GameSettings.MaxZoom * fill)).Length(), 1);
        host.Engine.Settings.CameraZoom = 9f; // out of range: the limit holds
        // No step lies between setting and reading: the limit is applied when the zoom is read,
        // not by the next frame.
        Assert.Equal(GameSettings.MaxZoom, follow.Zoom);
    }
}
