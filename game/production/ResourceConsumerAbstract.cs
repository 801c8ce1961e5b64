namespace Larkmoor;

/// <summary>
/// Working part of a production station: takes inputs from storages, waits the production time
/// and puts a fresh product into its output storage.
/// </summary>
public abstract class ResourceConsumerAbstract : Component
{
    public const float POLL_DELAY = 0.1f;

    // What it makes, how long one product takes, where products go and where they appear.
    internal Item _producedItemTemplate;
    internal float _consumeFrequency = 1f;
    internal ResourceStorage _outputStorage;
    internal Transform _spawnPoint;

    /// <summary>Invoked after the inputs of one product were taken and destroyed.</summary>
    public Action OnConsume;
    /// <summary>Invoked after a product was put into the output storage.</summary>
    public Action OnProduce;

    private WaitForSeconds _pollWait;
    protected WaitForSeconds PollWait => _pollWait ??= new WaitForSeconds(POLL_DELAY);

    /// <summary>
    /// Spawns the product and puts it into the output. Normally the output kept the room it had
    /// when the inputs were taken; if another producer filled it meanwhile, the product waits
    /// (polling) for a free cell and is only spawned then, so nothing is left lying about.
    /// </summary>
    protected IEnumerator DeliverProduct(Item template, ResourceStorage output, Transform spawnPoint)
    {
        if (template == null || output == null) yield break;
        while (output.ItemsQueue.FindVacantCell() < 0) yield return PollWait;
        var pos = spawnPoint != null ? spawnPoint.Position : Transform.Position;
        var rot = spawnPoint != null ? spawnPoint.Rotation : Transform.Rotation;
        var product = Spawn(template, pos, rot);
        output.PutItem(product);
        OnProduce?.Invoke();
    }
}
