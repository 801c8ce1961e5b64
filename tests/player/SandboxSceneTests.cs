/*
 * Loads the registered sandbox scene and checks it as a player would meet it, first for the
 * objects and components that other code looks up, then through its keyboard shortcuts. The
 * constructor registers the catalog before loading the scene and steps one frame, so both tests
 * start from a running scene.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

public class SandboxSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public SandboxSceneTests() { Catalog.RegisterAll(); _host.Load(Catalog.SandboxScene); _host.Step(); }
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_sandbox_has_the_scene_contract_of_a_level()
    {
        var player = _host.Find("Player");
        Assert.NotNull(player);
        Assert.Equal("Player", player.Tag);
        Assert.Equal(GameLayers.Player, player.Layer);
        Assert.NotNull(player.GetComponent<CharacterController>());
        Assert.False(player.GetComponent<CapsuleCollider>().IsTrigger);
        Assert.NotNull(Camera.Main);
        Assert.Same(player.Transform, Camera.Main.GetComponent<CameraFollow>().camTarget);
        Assert.NotNull(AudioController.Instance);
        Assert.Same(player.GetComponent<PlayerParams>(), PlayerParams.Instance);
    }

    [Fact]
    public void Number_keys_grow_the_stack_until_the_max_label_shows()
    {
        var carrier = _host.FindComponent<PlayerCarrier>();
        var label = carrier._maxLabel.GameObject;
        // The label must still be hidden before each tap, including the one that fills the last
        // slot. The item count rises with the tap itself, without waiting for the item's flight.
        for (int i = 0; i < carrier.MaxItemsCount; i++)
        {
            Assert.False(label.ActiveSelf);
            _host.TapKey(SandboxItemGiver.DigitKeys[i]);
            Assert.Equal(i + 1, carrier.ItemsCount);
            Assert.Equal(SandboxScene.GiverKinds[i], carrier.Items[i].Type);
        }
        // Gives the last picked item time to land before the label is checked.
        _host.StepSeconds(0.6f);
        Assert.True(label.ActiveSelf);
        Assert.Equal("MAX", label.GetComponent<UIText>().Text);

        _host.TapKey(Key.Backspace);
        Assert.Equal(carrier.MaxItemsCount - 1, carrier.ItemsCount);
        Assert.False(label.ActiveSelf);
        // Capacity and speed are compared with values read just before the key, so the test does
        // not depend on the scene's starting numbers.
        int max = carrier.MaxItemsCount;
        _host.TapKey(Key.U);
        Assert.Equal(max + 1, carrier.MaxItemsCount);
        var controller = _host.FindComponent<PlayerController>();
        float speed = controller.WalkSpeed;
        _host.TapKey(Key.G);
        Assert.Equal(speed + 2, controller.WalkSpeed);
        _host.TapKey(Key.X);
        Assert.Equal(0, carrier.ItemsCount);
    }
}
