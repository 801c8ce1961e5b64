namespace Larkmoor.Content;

/// <summary>
/// A close look at the people of the game: the player standing, and every visitor look twice,
/// once walking on the spot and once standing, seen from the front at eye level.
/// </summary>
internal static class FiguresScene
{
    public const string Name = "Figures";

    [Scene(Name)]
    private static void Build(Engine engine)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Shape = Shape.Box; fr.Scale = new Vector3(20, 0.2f, 20); fr.Color = ColorF.Hex(0xD8C3A5);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20);

        var rig = PlayerPrefab.Create(engine, new Vector3(0, 0, 0), 180f);
        var look = new GameObject("Figures Look At");
        look.Transform.Position = new Vector3(0, 0.9f, 0.6f);
        var view = new GameObject("Figures View");
        view.Transform.Position = new Vector3(0, 1.9f, -4.6f);
        var vc = view.AddComponent<VirtualCamera>();
        vc.LookAt = look.Transform;
        vc.Priority = 100;
        _ = rig;

        var templates = VisitorLooks.CreateTemplates();
        for (int i = 0; i < templates.Length * 2; i++)
        {
            var t = templates[i % templates.Length];
            float x = (i < templates.Length ? 1 : -1) * (1.1f + (i % templates.Length) * 0.95f);
            var v = Component.Spawn(t, new Vector3(x, 0, 1.2f), MathUtil.Euler(0, 180, 0));
            v.Enabled = false;
            v.GetComponent<NavMeshAgent>().Enabled = false;
            v.GameObject.AddComponent<OnTheSpot>()._speed = i < templates.Length ? VisitorLooks.WalkSpeed : 0f;
        }
    }

    /// <summary>Holds a visitor's walking speed for its animator, without moving it.</summary>
    private sealed class OnTheSpot : Component
    {
        internal float _speed;
        protected override void Update() => GetComponent<Animator>()?.SetFloat("Speed", _speed);
    }
}
