using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

/// <summary>A floor with the player built by the prefab, plus a few item templates.</summary>
internal sealed class PlayerFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public PlayerRig Rig;
    public IReadOnlyDictionary<ItemType, Item> Templates;

    public PlayerFixture(PlayerSettings settings = null, Vector3? start = null, Action<Engine> extra = null)
    {
        Host.Build(e =>
        {
            Floor(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            Rig = PlayerPrefab.Create(e, start ?? Vector3.Zero, 0, settings);
            Templates = ItemTemplates.Create(e);
            extra?.Invoke(e);
        });
    }

    public static GameObject Floor(Vector3 center, Vector3 size, string name = "Floor")
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public PlayerCarrier Carrier => Rig.Carrier;
    public PlayerController Controller => Rig.Controller;
    public Joystick Joystick => Rig.Joystick;
    public Transform Hand => Rig.Carrier.Hand;
    public GameObject MaxLabel => Rig.Carrier._maxLabel.GameObject;
    public Animator Animator => Rig.Player.GetComponent<Animator>();

    /// <summary>A live item of the kind, placed in front of the player.</summary>
    public Item NewItem(ItemType type) => Component.Spawn(Templates[type], new Vector3(0, 0.5f, 2), Quaternion.Identity);

    /// <summary>Picks items with the animated pick and lets every flight land.</summary>
    public void PickAndLand(params ItemType[] types)
    {
        foreach (var t in types) Carrier.PickItem(NewItem(t));
        Host.StepSeconds(0.6f);
    }

    public void Dispose() => Host.Dispose();
}
